using System.Globalization;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// A key=value text in memory: one pair per line, split at the first "="; the lines before a pair
/// (comments starting "#", or lines without "=") are its description.
/// </summary>
public class IniConfigTool
{
    private const string c_lineEnd = "\r\n";
    [KeptAcrossRuns("never written")]
    private static readonly string[] s_lineBreaks = ["\r\n", "\n", "\r"];

    public Dictionary<string, IniConfigValue> configData;

    public IniConfigTool()
    {
        configData = new Dictionary<string, IniConfigValue>();
    }

    public List<IniConfigValue> Values => configData.Values.ToList();

    /// <summary>
    /// Adds the pairs of the text to the table (it is not cleared first). Lines may end in CR LF,
    /// LF or CR. A key already present is logged and skipped; the lines after it still load.
    /// </summary>
    public void ReInit(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }
        var pending = "";
        foreach (var line in content.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Parse(line, out var key, out var value, out var description))
            {
                if (!configData.TryAdd(key!, new IniConfigValue(key, value, pending)))
                {
                    EngineLog.Error("IniConfigTool 重复的key：" + key + "，已跳过");
                }
                pending = "";
            }
            else if (description != null)
            {
                pending = pending.Length == 0 ? description : pending + c_lineEnd + description;
            }
        }
    }

    /// <summary>Uses the given map as the table (shared, not copied).</summary>
    public void SetContent(Dictionary<string, IniConfigValue> configData)
    {
        this.configData = configData;
    }

    /// <summary>True for a pair line; any other line comes back as a description.</summary>
    public bool Parse(string? line, out string? key, out string? value, out string? description)
    {
        key = null;
        value = null;
        description = null;
        try
        {
            if (line!.Length > 0 && !line.StartsWith('#'))
            {
                var eq = line.IndexOf('=');
                if (eq >= 0)
                {
                    key = line.Substring(0, eq);
                    value = line.Substring(eq + 1);
                    return true;
                }
            }
            description = line;
            return false;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return false;
        }
    }

    public string? Get(string key)
    {
        if (configData.Count == 0 || key == null)
        {
            return null;
        }
        return configData.TryGetValue(key, out var record) ? record?.value : null;
    }

    /// <summary>The value converted to <typeparamref name="T"/>; an absent, empty or unconvertible value gives the default (the last logged).</summary>
    public T GetValue<T>(string key, T defaultValue)
    {
        var text = Get(key);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }
        try
        {
            return (T)Convert.ChangeType(text, typeof(T), CultureInfo.CurrentCulture);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue) => GetValue(key, defaultValue);

    public int GetInt(string key, int defaultValue) => GetValue(key, defaultValue);

    public string GetString(string key, string defaultValue) => GetValue(key, defaultValue);

    /// <summary>
    /// Adds a record, or gives an existing one the new value (its description stays). Keys with
    /// "=", a line break or a leading "#", and values with a line break, would not read back as
    /// the same pair and are refused.
    /// </summary>
    public void Set(string key, string? value, string? description)
    {
        if (key == null || key.Contains('=') || key.StartsWith('#') || HasLineBreak(key))
        {
            EngineLog.Error("IniConfigTool 无效的key：" + key);
            return;
        }
        if (HasLineBreak(value))
        {
            EngineLog.Error("IniConfigTool 值不能包含换行，key：" + key);
            return;
        }
        if (configData.TryGetValue(key, out var record) && record != null)
        {
            record.value = value;
        }
        else
        {
            configData[key] = new IniConfigValue(key, value, description);
        }
    }

    public List<string> GetAllKeys() => configData.Keys.ToList();

    public void Remove(string key)
    {
        if (key != null)
        {
            configData.Remove(key);
        }
    }

    /// <summary>The table as key=value text, every line ending in CR LF, each description line prefixed "#".</summary>
    public string GetSaveContent()
    {
        var sb = new StringBuilder();
        foreach (var (key, record) in configData)
        {
            if (record == null)
            {
                continue;
            }
            var description = record.description;
            if (!string.IsNullOrEmpty(description))
            {
                if (HasLineBreak(description))
                {
                    // Every kind of line break ends a comment line, as the reader sees them.
                    foreach (var line in description.Split(s_lineBreaks, StringSplitOptions.None))
                    {
                        if (!line.StartsWith('#'))
                        {
                            sb.Append('#');
                        }
                        sb.Append(line).Append(c_lineEnd);
                    }
                }
                else
                {
                    if (!description.StartsWith('#'))
                    {
                        sb.Append('#');
                    }
                    sb.Append(description);
                }
                if (!EndsWithLineEnd(sb))
                {
                    sb.Append(c_lineEnd);
                }
            }
            sb.Append(record.key ?? key).Append('=').Append(record.value).Append(c_lineEnd);
        }
        return sb.ToString();
    }

    private static bool HasLineBreak(string? text) => text != null && text.AsSpan().IndexOfAny('\r', '\n') >= 0;

    private static bool EndsWithLineEnd(StringBuilder sb) => sb.Length >= 2 && sb[^2] == '\r' && sb[^1] == '\n';
}
