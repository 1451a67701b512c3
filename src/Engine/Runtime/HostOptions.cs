using System.Globalization;

namespace Engine.Runtime;

/// <summary>The command line of the client. These flags are stable: scripts and checks rely on them.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }

    /// <summary>Quit with exit code 0 after this many frames; 0 runs until closed.</summary>
    public int Frames { get; init; }

    /// <summary>Write the last frame as PNG here (windowed only).</summary>
    public string? Screenshot { get; init; }

    public string? DataPath { get; init; }

    public string? PackagePath { get; init; }

    public const string Usage =
        "usage: Desktop [--headless] [--frames N] [--screenshot FILE.png] [--data DIR] [--package DIR]";

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var n = Next();
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var f = Next();
                    if (string.IsNullOrEmpty(f)) { error = "--screenshot needs a file name"; return false; }
                    options = options with { Screenshot = f };
                    break;
                case "--data":
                    var d = Next();
                    if (string.IsNullOrEmpty(d)) { error = "--data needs a folder"; return false; }
                    options = options with { DataPath = d };
                    break;
                case "--package":
                    var p = Next();
                    if (string.IsNullOrEmpty(p)) { error = "--package needs a folder"; return false; }
                    options = options with { PackagePath = p };
                    break;
                default:
                    error = $"unknown argument \"{a}\"";
                    return false;
            }
        }
        if (options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs a window: drop --headless (use xvfb-run -a without a display)";
            return false;
        }
        return true;
    }
}
