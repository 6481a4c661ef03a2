using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Zandori.Desktop;

/// <summary>
/// The desktop client's command line: a command name, then <c>--name value</c> options. Unknown options are errors,
/// so a typo never silently runs with defaults.
/// </summary>
internal sealed class CommandLine
{
    private readonly Dictionary<string, string> options;

    private CommandLine(string command, Dictionary<string, string> options)
    {
        Command = command;
        this.options = options;
    }

    /// <summary>The command (play, shot, ...), lower case.</summary>
    public string Command { get; }

    /// <summary>Parses <paramref name="args"/>, allowing only <paramref name="known"/> option names (without dashes).</summary>
    public static bool TryParse(string[] args, IReadOnlySet<string> known, [NotNullWhen(true)] out CommandLine? line, out string error)
    {
        line = null;
        if (args.Length == 0)
        {
            error = "no command given";
            return false;
        }

        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }

            var name = arg[2..];
            string value;
            var eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                error = $"option --{name} needs a value";
                return false;
            }

            if (!known.Contains(name))
            {
                error = $"unknown option --{name}";
                return false;
            }

            options[name] = value;
        }

        line = new CommandLine(args[0].ToLowerInvariant(), options);
        error = string.Empty;
        return true;
    }

    /// <summary>The value of an option, or null when it was not given.</summary>
    public string? Get(string name) => options.GetValueOrDefault(name);

    /// <summary>A positive number of seconds, <paramref name="fallback"/> when absent; false when malformed.</summary>
    public bool TryGetSeconds(string name, double fallback, out double seconds)
    {
        seconds = fallback;
        var text = Get(name);
        if (text is null)
        {
            return true;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) &&
            seconds >= 0 && seconds <= 3600;
    }
}
