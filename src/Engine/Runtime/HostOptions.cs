using System.Globalization;
using System.Text;

namespace Engine.Runtime;

/// <summary>A flag of the command line: its name, the name of its value (null for a flag that takes none) and what it does.</summary>
public sealed record HostFlag(string Name, string? Value, string Meaning)
{
    /// <summary>The flag as the table of flags shows it, for example "--frames N".</summary>
    public string Shown => Value is null ? Name : Name + " " + Value;
}

/// <summary>
/// The command line of the client. These flags are stable: scripts and checks rely on them. A
/// host adds its own flags (<see cref="TryParse(IReadOnlyList{string}, IReadOnlyList{HostFlag}, out HostOptions, out string)"/>)
/// and finds their values in <see cref="Extra"/>.
/// </summary>
public sealed record HostOptions
{
    private static readonly IReadOnlyDictionary<string, string> s_none = new Dictionary<string, string>();

    /// <summary>Print the table of flags and exit.</summary>
    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>Quit with exit code 0 after this many frames; 0 runs until closed.</summary>
    public int Frames { get; init; }

    /// <summary>Write the last frame as PNG here (windowed only).</summary>
    public string? Screenshot { get; init; }

    public string? DataPath { get; init; }

    public string? PackagePath { get; init; }

    /// <summary>Input to play into the host's input queue as the frames pass (see <see cref="Engine.InputSystem.InputReplay"/>).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The host's own flags that were given, by name: the value, or "" for a flag that takes none.</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = s_none;

    /// <summary>The engine's flags, in the order the table of flags lists them.</summary>
    public static IReadOnlyList<HostFlag> Flags { get; } =
    [
        new("--help", null, "print this table of flags and exit"),
        new("--headless", null, "no window and no native graphics"),
        new("--frames", "N", "quit with exit code 0 after N frames; a window then draws them as fast as it can, not at the display's rate"),
        new("--screenshot", "FILE", "write the last frame as PNG (windowed only)"),
        new("--data", "DIR", "the writable data folder (default ~/.local/share/dap_wern)"),
        new("--package", "DIR", "the package folder (default package/ beside the executable)"),
        new("--replay", "FILE", "play the input written in FILE into the input queue, one event a line: FRAME tap X Y (pixels from the bottom-left), key NAME, ..."),
    ];

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error) =>
        TryParse(args, [], out options, out error);

    /// <summary>
    /// Reads the engine's flags and the host's <paramref name="hostFlags"/>. Refused, with
    /// <paramref name="error"/> saying why: an unknown argument, a flag given twice, a flag without
    /// its value (the next argument being another flag counts as none), and values that do not fit.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, IReadOnlyList<HostFlag> hostFlags, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var flag = Find(args[i], hostFlags);
            if (flag is null)
            {
                error = $"unknown argument \"{args[i]}\"";
                return false;
            }
            if (!seen.Add(flag.Name))
            {
                error = $"{flag.Name} is given twice";
                return false;
            }
            var value = "";
            if (flag.Value is not null)
            {
                if (i + 1 >= args.Count || IsFlag(args[i + 1]))
                {
                    error = i + 1 >= args.Count
                        ? $"{flag.Name} needs its value {flag.Value}"
                        : $"{flag.Name} needs its value {flag.Value}; the next argument, \"{args[i + 1]}\", is a flag";
                    return false;
                }
                value = args[++i];
                if (value.Length == 0)
                {
                    error = $"{flag.Name} needs its value {flag.Value}, not an empty one";
                    return false;
                }
            }
            switch (flag.Name)
            {
                case "--help":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not \"{value}\"";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes a PNG: the file name must end in .png, not \"{value}\"";
                        return false;
                    }
                    options = options with { Screenshot = value };
                    break;
                case "--data":
                    options = options with { DataPath = value };
                    break;
                case "--package":
                    options = options with { PackagePath = value };
                    break;
                case "--replay":
                    options = options with { ReplayPath = value };
                    break;
                default:
                    extra[flag.Name] = value;
                    break;
            }
        }
        options = options with { Extra = extra };
        if (!options.Help && options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs a window: drop --headless (use xvfb-run -a without a display)";
            return false;
        }
        return true;
    }

    /// <summary>The usage line and the table of flags, the engine's first, then the host's; one flag a line.</summary>
    public static string HelpText(string program, IReadOnlyList<HostFlag> hostFlags)
    {
        var all = Flags.Concat(hostFlags).ToList();
        var width = all.Max(f => f.Shown.Length) + 2;
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).Append(" [flags]\n\n");
        foreach (var f in all) sb.Append("  ").Append(f.Shown.PadRight(width)).Append(f.Meaning).Append('\n');
        return sb.ToString();
    }

    private static bool IsFlag(string arg) => arg.StartsWith("--", StringComparison.Ordinal);

    private static HostFlag? Find(string arg, IReadOnlyList<HostFlag> hostFlags)
    {
        foreach (var f in Flags)
            if (f.Name == arg) return f;
        foreach (var f in hostFlags)
            if (f.Name == arg) return f;
        return null;
    }
}
