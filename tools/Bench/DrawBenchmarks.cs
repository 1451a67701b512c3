using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>A benchmark that needs a display: it runs the desktop host's window under a virtual one.</summary>
public interface IDisplayBenchmark : IBenchmark;

/// <summary>
/// The desktop host's drawing, timed by the host itself in its own 1280 × 720 window under the
/// virtual display ("--draw-bench NAME", src/Desktop/DrawBench.cs: Raylib stays in the host), each
/// figure beside the baseline the host drew in the same run. "particle-draw": 2,000 live particles
/// drawn by a camera and in the interface, against raw Raylib drawing the same quads (target: at
/// most 1.5 times). "blur-pass": the login background's blur over a whole 1280 × 720 camera
/// picture, beside that camera's own drawing (target: at most 2 ms a frame).
/// </summary>
public sealed class DrawBenchmark(string name, string hostBench) : IDisplayBenchmark
{
    public string Name => name;

    public void Run(BenchContext context)
    {
        var data = Path.Combine(Path.GetTempPath(), "draw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x820x24", "dotnet", DesktopHost(), "--draw-bench", hostBench,
                         "--frames", context.Quick ? "3" : "60", "--data", data })
                psi.ArgumentList.Add(a);
            var lines = new List<string>();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the desktop host's {hostBench} drawing did not finish within five minutes");
            }
            p.WaitForExit(); // the output read to its end
            string output;
            lock (lines) output = string.Join('\n', lines);
            var rows = 0;
            foreach (var line in output.Split('\n'))
            {
                var f = line.Split('\t');
                if (f.Length != 5 || f[0] != "draw-bench") continue;
                context.Report.Add(f[1], double.Parse(f[2], CultureInfo.InvariantCulture), "ms a frame", double.Parse(f[3], CultureInfo.InvariantCulture), f[4]);
                rows++;
            }
            if (p.ExitCode != 0 || rows == 0) throw new InvalidOperationException($"the desktop host's {hostBench} drawing gave exit {p.ExitCode} and {rows} figures: {output}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The desktop host built in the same configuration as this tool (…/bin/CONFIGURATION/FRAMEWORK/).</summary>
    private static string DesktopHost()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var (framework, configuration) = (baseDir.Name, baseDir.Parent?.Name ?? "Release");
        var dir = baseDir;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        var path = dir is null ? "" : Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the desktop host is not built at {path}: build Game.sln in {configuration}");
    }
}
