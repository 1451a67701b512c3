using Client.App;
using Engine.Platform;
using Engine.Runtime;

namespace Desktop;

public static class Program
{
    /// <summary>Shows a sample window of the user-interface controls over the client.</summary>
    public const string DemoUiFlag = "--demo-ui";

    /// <summary>Shows the first window template of a bundle file: "--demo-bundle FILE".</summary>
    public const string DemoBundleFlag = "--demo-bundle";

    public static int Main(string[] args)
    {
        var demoUi = args.Contains(DemoUiFlag);
        var standIns = !args.Contains(LocalStandIns.Flag);
        args = args.Where(a => a != DemoUiFlag && a != LocalStandIns.Flag).ToArray();
        if (!TakeValue(ref args, DemoBundleFlag, out var demoBundle, out var error)
            || !HostOptions.TryParse(args, out var options, out error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage + " [" + DemoUiFlag + "] [" + DemoBundleFlag + " FILE] [" + LocalStandIns.Flag + "]");
            return 2;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(
                "No display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, " +
                "or give the window a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return 3;
        }

        EngineRuntime.Init(new EngineOptions
        {
            DataPath = options.DataPath,
            PackagePath = options.PackagePath,
            Headless = options.Headless,
        });
        Console.WriteLine($"data folder: {AppInfo.DataPath}");
        using var stands = standIns ? LocalStandIns.Start() : null;

        try
        {
            return options.Headless ? RunHeadless(options, demoUi, demoBundle) : new WindowHost(options, demoUi, demoBundle).Run();
        }
        finally
        {
            EngineRuntime.Shutdown();
        }
    }

    /// <summary>Removes "FLAG VALUE" from the arguments; false when the flag is given without a value.</summary>
    private static bool TakeValue(ref string[] args, string flag, out string? value, out string error)
    {
        value = null;
        error = "";
        var i = Array.IndexOf(args, flag);
        if (i < 0) return true;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{flag} needs a bundle file";
            return false;
        }
        value = args[i + 1];
        args = args.Take(i).Concat(args.Skip(i + 2)).ToArray();
        return true;
    }

    /// <summary>Builds the demo windows asked for on the command line.</summary>
    internal static void ShowDemos(bool demoUi, string? demoBundle)
    {
        if (demoUi) Engine.UI.SampleWindow.Create();
        if (demoBundle is not null)
        {
            DemoWindowActions.Register();
            if (Engine.UI.BundleWindow.Show(demoBundle) is null) Console.Error.WriteLine($"{DemoBundleFlag}: no window shown from {demoBundle}");
        }
    }

    private static int RunHeadless(HostOptions options, bool demoUi, string? demoBundle)
    {
        var host = new HeadlessHost();
        ClientRuntime.CreateEntry();
        ShowDemos(demoUi, demoBundle);
        if (options.Frames > 0)
        {
            host.Run(options.Frames);
        }
        else
        {
            // Run at real time until asked to quit (Ctrl+C).
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; AppInfo.Quit(); };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            while (!AppInfo.QuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                host.Step(now - last);
                last = now;
                var spare = host.FrameDelta - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        Console.WriteLine($"frames: {host.FramesRun}");
        return 0;
    }
}

internal static class DisplayCheck
{
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
