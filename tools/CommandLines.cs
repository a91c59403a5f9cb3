using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Lumivark.CommandLines;

/// <summary>
/// The command-line rules the demo, the player and the two tools share (this file is compiled into each):
/// --help and -h print the usage and exit 0; a mistake in the command line is one line on stderr and exit 2;
/// a failure of the run itself is one line on stderr and exit 1.
/// </summary>
internal static class CommandLine
{
    public const int Failed = 1;
    public const int Misused = 2;

    public delegate bool TryParse<T>(string text, out T value);

    /// <summary>Parses the arguments; null to carry on, or the exit code once help or a mistake was printed.</summary>
    public static int? Parse(RootCommand command, string[] args, out ParseResult result)
    {
        // The library's own --version display is not an option of these programs (the builder's --version is its own).
        foreach (var shown in command.Options.OfType<VersionOption>().ToList())
        {
            command.Options.Remove(shown);
        }
        result = command.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke();
            return 0;
        }
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine(ProgramName + ": " + result.Errors[0].Message + " (usage: " + ProgramName + " --help)");
            return Misused;
        }
        return null;
    }

    /// <summary>Prints one line for a run that cannot go on and gives its exit code.</summary>
    public static int Fail(string message, int code = Failed)
    {
        Console.Error.WriteLine(ProgramName + ": " + message);
        return code;
    }

    public const string NoDisplay = "no display: run with --headless, or under xvfb-run";

    /// <summary>Whether a window can be opened: on Linux, an X or Wayland display is named.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string ProgramName => typeof(CommandLine).Assembly.GetName().Name ?? "program";

    /// <summary>An option with one value read by <paramref name="parse"/>; a value it refuses is named with <paramref name="expected"/>.</summary>
    public static Option<T> Value<T>(string name, string helpName, string description, T fallback, TryParse<T> parse, string expected)
    {
        return new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (parse(text, out var value))
                {
                    return value;
                }
                r.AddError($"{name}: \"{text}\" {expected}");
                return fallback;
            },
        };
    }

    public static Option<double> Seconds(string name, string description, double fallback) =>
        Value(name, "SECONDS", description, fallback,
            static (string t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0 && double.IsFinite(v),
            "is not a number above 0");

    public static Option<long> Count(string name, string helpName, string description, long fallback, long min = 0, long max = long.MaxValue) =>
        Value(name, helpName, description, fallback,
            (string t, out long v) => long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max,
            max == long.MaxValue ? $"is not a number from {min} up" : $"is not a number from {min} to {max}");

    public static Option<string> Text(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description };

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>Whether the option was given on the command line (rather than left at its default).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };
}
