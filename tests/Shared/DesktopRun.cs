using System.Diagnostics;
using StbImageSharp;

namespace Tests.Shared;

/// <summary>The built desktop host run under a virtual display, and the pixel checks its screenshot tests make.</summary>
public static class DesktopRun
{
    /// <summary>The desktop host built beside the running tests (same configuration and framework).</summary>
    public static string Assembly()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory); // .../bin/<configuration>/<framework>/
        var configuration = baseDir.Parent?.Name ?? "Debug";
        var dir = baseDir;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var path = Path.Combine(dir!.FullName, "src", "Desktop", "bin", configuration, baseDir.Name, "Desktop.dll");
        Assert.True(File.Exists(path), $"the desktop host was not built at {path}");
        return path;
    }

    /// <summary>
    /// The fixed frame step of windowed runs in tests ("--frame-step"): a run of N frames then ends on
    /// the same game time, and the same picture, however fast the machine draws.
    /// </summary>
    public static readonly string FrameStep = (1 / 60.0).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs the host under xvfb on a screen of the given size; fails unless it exits 0 within two minutes. Gives its output.</summary>
    public static async Task<string> Run(int width, int height, IEnumerable<string> args)
    {
        var (code, output) = await Start(Assembly(), ["-s", $"-screen 0 {width}x{height + 100}x24"], args);
        Assert.True(code == 0, $"exit {code}: {output}");
        return output;
    }

    /// <summary>Runs <paramref name="desktopDll"/> under xvfb with the given xvfb-run options; fails when it does not finish within two minutes. Gives its exit code and output.</summary>
    public static async Task<(int Code, string Output)> Start(string desktopDll, IEnumerable<string> xvfbOptions, IEnumerable<string> args)
    {
        args = args.ToArray();
        Assert.True(!args.Contains("--frames") || args.Contains("--frame-step"), "a windowed run of a given number of frames steps by a fixed frame: --frame-step");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a" }.Concat(xvfbOptions).Concat(["dotnet", desktopDll]).Concat(args))
            psi.ArgumentList.Add(a);
        return await Finish(psi);
    }

    /// <summary>Runs a prepared process to its end; fails when it does not finish within two minutes. Gives its exit code and output.</summary>
    public static async Task<(int Code, string Output)> Finish(ProcessStartInfo psi)
    {
        var (p, stdout, stderr) = StartCaptured(psi);
        using var _ = p;
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop host did not finish within two minutes");
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Runs a prepared host process until <paramref name="done"/> holds (or it ends by itself), then
    /// ends it with SIGTERM: the host finishes its frame and prints its closing lines. Fails unless it
    /// exits 0, all within two minutes. Gives its output. For runs whose end is a state the host
    /// reaches, not a number of frames: frames without a window pass far faster than the fetches
    /// and writes they wait for.
    /// </summary>
    public static async Task<string> FinishOkWhen(ProcessStartInfo psi, Func<bool> done)
    {
        var (p, stdout, stderr) = StartCaptured(psi);
        using var _ = p;
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            while (!p.HasExited && !done()) await Task.Delay(20, timeout.Token);
            if (!p.HasExited && ProcessSignals.Send(p.Id, ProcessSignals.Term) != 0 && !p.HasExited) Assert.Fail("the desktop host could not be sent SIGTERM");
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop host did not finish within two minutes");
        }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        return output;
    }

    /// <summary>How many run logs of a data folder ("Log/*.txt") say the login window was shown; read beside a run that still writes its log.</summary>
    public static int RunsThatShowedTheLogin(string dataFolder) => RunLogs(dataFolder).Count(l => l.Contains("login window shown: True", StringComparison.Ordinal));

    /// <summary>Whether a run log of a data folder holds <paramref name="text"/>; read beside a run that still writes its log.</summary>
    public static bool RunLogsHold(string dataFolder, string text) => RunLogs(dataFolder).Any(l => l.Contains(text, StringComparison.Ordinal));

    private static IEnumerable<string> RunLogs(string dataFolder)
    {
        var logs = Path.Combine(dataFolder, "Log");
        if (!Directory.Exists(logs)) yield break;
        foreach (var f in Directory.GetFiles(logs, "*.txt"))
        {
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            yield return new StreamReader(stream).ReadToEnd();
        }
    }

    /// <summary>Starts a prepared process with its output and errors read to their ends in the background.</summary>
    private static (Process Process, Task<string> Output, Task<string> Errors) StartCaptured(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = Process.Start(psi)!;
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs a prepared process; fails unless it exits 0 within two minutes. Gives its output.</summary>
    public static async Task<string> FinishOk(ProcessStartInfo psi)
    {
        var (code, output) = await Finish(psi);
        Assert.True(code == 0, $"exit {code}: {output}");
        return output;
    }

    /// <summary>Pixels near <paramref name="colour"/> inside a box in pixels from the bottom-left, and how many colours the box holds.</summary>
    public static int CountNear(ImageResult img, (float X0, float Y0, float X1, float Y1) box, (int R, int G, int B) colour, out int colours)
    {
        var seen = new HashSet<int>();
        var n = 0;
        for (var y = (int)box.Y0; y < (int)box.Y1; y++)
        {
            for (var x = (int)box.X0; x < (int)box.X1; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                var i = ((img.Height - 1 - y) * img.Width + x) * 4;
                var (pr, pg, pb) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
                seen.Add(pr << 16 | pg << 8 | pb);
                if (Math.Abs(pr - colour.R) < 40 && Math.Abs(pg - colour.G) < 40 && Math.Abs(pb - colour.B) < 50) n++;
            }
        }
        colours = seen.Count;
        return n;
    }
}
