using System.Text;
using System.Text.RegularExpressions;

namespace Lumivark.Core;

/// <summary>The boot configuration's secret entries, hidden wherever the configuration's text is logged.</summary>
internal static partial class ConfigSecretMask
{
    public const string c_passwordKey = "keychainPassword";
    public const string c_saltKey = "keychainSalt";
    private const string c_mask = "******";

    /// <summary>
    /// The configuration's YAML text with the values of both entries replaced by a mask, continuation
    /// lines of a value spread over several lines included.
    /// </summary>
    public static string? Mask(string? yaml)
    {
        if (string.IsNullOrEmpty(yaml) || (yaml.IndexOf(c_passwordKey, StringComparison.Ordinal) < 0 && yaml.IndexOf(c_saltKey, StringComparison.Ordinal) < 0))
        {
            return yaml;
        }
        var sb = new StringBuilder(yaml.Length);
        var maskedIndent = -1;
        foreach (var line in yaml.Split('\n'))
        {
            var content = line.TrimStart(' ', '\t');
            var indent = line.Length - content.Length;
            if (maskedIndent >= 0 && (content.TrimEnd('\r').Length == 0 || indent > maskedIndent))
            {
                // Still the masked value: a folded, literal or wrapped scalar goes on on deeper lines.
                sb.Append(line.Length == 0 ? "" : line[..indent] + c_mask).Append('\n');
                continue;
            }
            maskedIndent = -1;
            var entry = BlockEntry().Match(content);
            if (entry.Success)
            {
                maskedIndent = indent;
                sb.Append(line[..indent]).Append(entry.Groups["key"].Value).Append(' ').Append(c_mask);
                if (line.EndsWith('\r'))
                {
                    sb.Append('\r');
                }
                sb.Append('\n');
                continue;
            }
            sb.Append(FlowEntry().Replace(line, m => m.Groups["key"].Value + c_mask)).Append('\n');
        }
        sb.Length--;
        return sb.ToString();
    }

    [GeneratedRegex("""^(?<key>["']?keychain(?:Password|Salt)["']?[ \t]*:)(?:[ \t]|$)""")]
    private static partial Regex BlockEntry();

    [GeneratedRegex("""(?<key>["']?keychain(?:Password|Salt)["']?[ \t]*:[ \t]*)(?:"(?:[^"\\]|\\.)*"|'(?:[^']|'')*'|[^,}\]\r\n]*)""")]
    private static partial Regex FlowEntry();
}
