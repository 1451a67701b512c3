using System.Diagnostics;

namespace Bench;

/// <summary>
/// The start-up to the login window, headless, as the desktop build runs it: a fresh process of
/// the built host (<c>dotnet Desktop.dll --headless --until-login</c>) for each run, timed from its
/// start until the "frames:" line the host writes after its last frame, which is the frame that
/// opened the login window. Two roads: the first start in an empty data folder (the stand-ins
/// start beside the client and serve a hot update of three bundles) and the next start in the
/// folder the first left (nothing to update, and the first start's record of compiled methods).
/// The baseline is an empty host's first frame in the same run, timed the same way
/// (<c>--no-client --frames 1</c>): the process, the runtime, the engine's set-up and one frame,
/// none of the client. The runs are interleaved and the medians reported (target: a road at most
/// twice the baseline).
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    /// <summary>A cap on a road's frames: the login window normally opens within a thousand or two.</summary>
    private const int MaxFrames = 100_000;

    public string Name => "startup-login";

    public void Run(BenchContext context)
    {
        var host = DesktopHost();
        var rounds = context.Quick ? 1 : 7;
        var empty = new List<double>();
        var first = new List<double>();
        var next = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var data = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
            var blank = data + "-empty";
            try
            {
                empty.Add(Time(host, ["--headless", "--no-client", "--frames", "1", "--data", blank], road: false));
                first.Add(Time(host, ["--headless", "--until-login", "--frames", MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data], road: true));
                next.Add(Time(host, ["--headless", "--until-login", "--frames", MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data], road: true));
            }
            finally
            {
                foreach (var dir in new[] { data, blank })
                {
                    try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
            }
        }
        var baseline = Median(empty);
        context.Report.Add("startup: first start to the login window (hot update)", Median(first), "ms", baseline, "<= 2x an empty host's first frame");
        context.Report.Add("startup: next start to the login window", Median(next), "ms", baseline, "<= 2x an empty host's first frame");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Milliseconds from the start of the host's process to its "frames:" line; the run must end well (and, on a road, at the login window).</summary>
    private static double Time(string host, string[] args, bool road)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var lines = new List<string>();
        var framesLine = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.StartsWith("frames: ", StringComparison.Ordinal)) framesLine.TrySetResult(clock.Elapsed.TotalMilliseconds);
            lock (lines) lines.Add(line);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (lines) lines.Add(line);
        };
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the desktop host did not finish within two minutes: {string.Join(" ", args)}");
        }
        p.WaitForExit(); // the output's last lines
        string output;
        lock (lines) output = string.Join("\n", lines);
        if (p.ExitCode != 0 || !framesLine.Task.IsCompleted)
            throw new InvalidOperationException($"the desktop host failed ({p.ExitCode}): {string.Join(" ", args)}\n{output}");
        if (road && !output.Contains("login window: shown", StringComparison.Ordinal))
            throw new InvalidOperationException($"the start-up did not reach the login window: {string.Join(" ", args)}\n{output}");
        return framesLine.Task.GetAwaiter().GetResult();
    }

    /// <summary>The desktop host built beside this tool (same configuration and framework).</summary>
    internal static string DesktopHost()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory); // .../bin/<configuration>/<framework>/
        var configuration = baseDir.Parent?.Name ?? "Release";
        var dir = baseDir;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        var path = dir is null ? "" : Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, baseDir.Name, "Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("the desktop host is not built beside the benchmarks", path);
    }
}
