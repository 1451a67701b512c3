using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The first map load of a fresh process: the desktop host runs the README's headless road (start-up,
/// hot update, login, the sample map) with "--frame-times", and the frames from the first one that
/// ends in the loading state to the first that ends in the game give the worst main-thread frame, the
/// methods compiled in it and how many frames went over 16 ms. Baseline in the same run: the worst of
/// the host's steady in-game frames after the load (the machine's own noise). Each build of the host
/// that is there runs (Debug is what "dotnet run" starts); a quick run takes the bench's own build.
/// </summary>
public sealed class FirstMapLoadBenchmark : IBenchmark
{
    private const int Loading = 3;
    private const int InGame = 4;
    private const double Budget = 16;

    public string Name => "first-map-load";

    public void Run(BenchContext context)
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var configurations = context.Quick ? new[] { own } : new[] { "Debug", "Release" };
        foreach (var configuration in configurations)
        {
            var host = HostPath(configuration);
            if (host is null)
            {
                if (configuration == own) throw new InvalidOperationException($"the desktop host is not built ({configuration})");
                continue;
            }
            var data = Path.Combine(Path.GetTempPath(), "bench-map-load-" + Guid.NewGuid().ToString("N"));
            var times = Path.Combine(Path.GetTempPath(), "bench-map-load-" + Guid.NewGuid().ToString("N") + ".txt");
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Headless frames pass as fast as they can, so a loaded machine's road takes more of
                // them: a quick run stops in the game (no steady frames to compare), a full one runs
                // on long enough for the steady frames after the load.
                var road = context.Quick ? new[] { "--frames", "1000000", "--until-in-game" } : new[] { "--frames", "60000" };
                foreach (var a in new[] { host, "--headless" }.Concat(road).Concat(new[] { "--data", data, "--frame-times", times })) psi.ArgumentList.Add(a);
                using (var p = Process.Start(psi)!)
                {
                    p.OutputDataReceived += (_, _) => { };
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginOutputReadLine();
                    p.BeginErrorReadLine();
                    if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
                    {
                        p.Kill(entireProcessTree: true);
                        throw new TimeoutException("the desktop host did not finish its road");
                    }
                    if (p.ExitCode != 0) throw new InvalidOperationException($"the desktop host exited with {p.ExitCode}");
                }
                var frames = File.ReadAllLines(times).Select(Frame.Parse).ToList();
                var first = frames.FindIndex(f => f.State == Loading);
                var end = first < 0 ? -1 : frames.FindIndex(first, f => f.State == InGame);
                if (end < 0) throw new InvalidOperationException("the road never loaded the map into the game");
                var load = frames.GetRange(first, end - first + 1);
                var worst = load.MaxBy(f => f.Ms)!;
                var steady = frames.Skip(end + 100).ToList();
                var noise = steady.Count == 0 ? 0 : steady.Max(f => f.Ms);
                context.Report.Add($"first-map-load ({configuration}): worst main-thread frame", worst.Ms, "ms", noise, "<= 16 ms");
                context.Report.Add($"first-map-load ({configuration}): compiling in that frame", worst.JitMs, "ms", null, $"{worst.Methods} methods");
                context.Report.Add($"first-map-load ({configuration}): frames over 16 ms", load.Count(f => f.Ms > Budget), "frames", null,
                    $"0 (of {load.Count}; {load.Sum(f => f.Methods)} methods compiled in them)");
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                File.Delete(times);
            }
        }
    }

    /// <summary>The desktop host of a build configuration beside this repository's bench, or null when it is not built.</summary>
    private static string? HostPath(string configuration)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Desktop.dll");
        return File.Exists(path) ? path : null;
    }

    private sealed record Frame(long Number, double Ms, double JitMs, long Methods, int State)
    {
        public static Frame Parse(string line)
        {
            var p = line.Split(' ');
            return new Frame(long.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture),
                double.Parse(p[2], CultureInfo.InvariantCulture), long.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture));
        }
    }
}
