using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// A steady in-game frame of the whole client: the sample's start-up chain and login road against
/// its stand-ins into the sample map, in a process of its own (<see cref="SteadyGameProcess"/>), then the bytes the main thread
/// allocates over a run of frames in the map with nothing happening (target: none) and the time a
/// frame takes.
/// </summary>
public sealed class SteadyGameFrameBenchmark : IBenchmark
{
    public string Name => "game-frame";

    public void Run(BenchContext context)
    {
        var frames = context.Quick ? 120 : 6000;
        var package = Path.Combine(Path.GetDirectoryName(StartupBenchmark.DesktopHost())!, "package");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bench.dll"), "steady-game", package, frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the steady game did not finish within three minutes");
        }
        var output = stdout.GetAwaiter().GetResult();
        var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(SteadyGameProcess.Line, StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"the steady game failed ({p.ExitCode}):\n{output}\n{stderr.GetAwaiter().GetResult()}");
        var f = line[SteadyGameProcess.Line.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var bytes = long.Parse(f[0], CultureInfo.InvariantCulture);
        var ticks = long.Parse(f[2], CultureInfo.InvariantCulture);
        context.Report.Add("game-frame: bytes allocated per steady in-game frame", bytes / (double)frames, "B", null, "0 B");
        context.Report.Add("game-frame: main-thread time per steady in-game frame", ticks * 1e3 / Stopwatch.Frequency / frames, "ms");
    }
}
