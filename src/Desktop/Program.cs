using Client;
using Engine.Platform;
using Engine.Runtime;

namespace Desktop;

public static class Program
{
    /// <summary>Shows a sample window of the user-interface controls over the client.</summary>
    public const string DemoUiFlag = "--demo-ui";

    public static int Main(string[] args)
    {
        var demoUi = args.Contains(DemoUiFlag);
        var standIns = !args.Contains(LocalStandIns.Flag);
        args = args.Where(a => a != DemoUiFlag && a != LocalStandIns.Flag).ToArray();
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage + " [" + DemoUiFlag + "] [" + LocalStandIns.Flag + "]");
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
            return options.Headless ? RunHeadless(options, demoUi) : new WindowHost(options, demoUi).Run();
        }
        finally
        {
            EngineRuntime.Shutdown();
        }
    }

    private static int RunHeadless(HostOptions options, bool demoUi)
    {
        var host = new HeadlessHost();
        ClientRuntime.CreateEntry();
        if (demoUi) Engine.UI.SampleWindow.Create();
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
