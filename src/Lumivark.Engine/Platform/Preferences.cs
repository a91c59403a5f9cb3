/*
 * Holds preferences in a dictionary whose keys carry a type prefix, "i:" for ints and "s:" for
 * strings, mirrored as one escaped key, tab, value line per entry. Public methods take the shared
 * lock, then get the dictionary from Values, which loads it on first use or when the persistent
 * folder has changed. Mutators save before releasing the lock, so file order matches call order.
 * Read and write IO errors are logged, not thrown, and the in-memory values stay in use.
 */
using System.Globalization;
using System.Text;

namespace Lumivark.Engine.Platform;

/// <summary>
/// Stored preferences: int and string values by key, written through to one file under the
/// persistent folder. The file is rewritten whole through a temporary file, so a crash never
/// leaves it torn.
/// </summary>
public static class Preferences
{
    private const string c_fileName = "preferences.txt";
    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_values;
    private static string? s_loadedFrom;

    static Preferences()
    {
        StaticResets.Register(Reset);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            var v = Values();
            // An entry stored as a string sits under "s:" and is not found here, so the default is
            // returned, as it is for text that does not parse.
            return v.TryGetValue("i:" + key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                ? i
                : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            return Values().TryGetValue("s:" + key, out var s) ? s : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            var v = Values();
            return v.ContainsKey("i:" + key) || v.ContainsKey("s:" + key);
        }
    }

    public static void SetInt(string key, int value) => Set(key, "i:", value.ToString(CultureInfo.InvariantCulture));

    public static void SetString(string key, string value) => Set(key, "s:", value ?? "");

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            var v = Values();
            // The non-short-circuit | makes both removals run; || would skip the second once the
            // first succeeded.
            if (v.Remove("i:" + key) | v.Remove("s:" + key))
            {
                Save(v);
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            var v = Values();
            v.Clear();
            Save(v);
        }
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file under the current persistent folder.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_loadedFrom = null;
        }
    }

    private static void Set(string key, string kind, string value)
    {
        lock (s_lock)
        {
            var v = Values();
            // Dropping the other kind keeps one type per key: SetInt("a", 5) then SetString("a",
            // "x") leaves only "s:a".
            v.Remove((kind == "i:" ? "s:" : "i:") + key);
            v[kind + key] = value;
            Save(v);
        }
    }

    private static string FilePath => Path.Combine(Folders.PersistentData, c_fileName);

    /// <summary>
    /// Call with s_lock held; the result is the live dictionary, not a copy.
    /// </summary>
    private static Dictionary<string, string> Values()
    {
        var path = FilePath;
        if (s_values != null && s_loadedFrom == path)
        {
            return s_values;
        }
        s_values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Set before reading, so a failed read also counts as loaded and is not retried until the
        // path changes or Reset runs.
        s_loadedFrom = path;
        try
        {
            if (File.Exists(path))
            {
                foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
                {
                    var tab = line.IndexOf('\t');
                    // Escaping leaves no raw tab in a key, so the first tab is the separator;
                    // lines without one, or with nothing before it, are skipped.
                    if (tab > 0)
                    {
                        s_values[Unescape(line[..tab])] = Unescape(line[(tab + 1)..]);
                    }
                }
            }
        }
        catch (IOException e)
        {
            EngineLog.Error("preferences could not be read: " + e.Message);
        }
        return s_values;
    }

    private static void Save(Dictionary<string, string> values)
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var sb = new StringBuilder();
            foreach (var (k, val) in values)
            {
                sb.Append(Escape(k)).Append('\t').Append(Escape(val)).Append('\n');
            }
            AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("preferences could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// Backslashes go first; done last, they would double the ones just added, and a tab would read
    /// back as a backslash and "t".
    /// </summary>
    private static string Escape(string s) =>
        s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    private static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0)
        {
            return s;
        }
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            // One left-to-right pass consumes escapes in pairs, so two backslashes and "t" give
            // one backslash and "t", not a tab. A lone trailing backslash is kept.
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                i++;
                sb.Append(s[i] switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => s[i] });
            }
            else
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }
}
