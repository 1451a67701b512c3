/*
 * Starts the built desktop program with a screenshot path that cannot be written and checks its
 * exit code and message. XvfbTheoryAttribute decides whether the cases run at all, by looking for
 * xvfb-run on the PATH. The program's data goes into the test's own folder, which Dispose removes.
 */
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        // Empty PATH entries are passed over, since combining one with the name would look in the
        // current directory.
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}

/// <summary>The windowed host under a virtual display: a screenshot asked for and not written is a failed run.</summary>
[Collection(nameof(ScreenshotExitTest))]
public sealed class ScreenshotExitTest : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "desktop-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotExitTest() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbTheory]
    [InlineData("in a folder that cannot be written")]
    [InlineData("under a file")]
    public async Task AScreenshotThatCouldNotBeWrittenEndsWithExitCodeFive(string where)
    {
        // Both paths fail for root too: a regular file cannot have children, and /proc takes no
        // new files.
        var shot = where == "under a file" ? Path.Combine(Write("file"), "shot.png") : "/proc/dap-shot.png";

        var (code, output) = await RunDesktop("--frames", "2", "--frame-step", DesktopRun.FrameStep, "--no-stand-ins", "--screenshot", shot, "--data", Path.Combine(_dir, "data"));

        Assert.True(code == Program.ScreenshotNotWritten, $"exit {code}:\n{output}");
        Assert.Contains($"screenshot: could not write {shot}", output);
        // The runtime prints this text when an exception escapes, so the failure must have been
        // caught and reported.
        Assert.DoesNotContain("Unhandled exception", output);
    }

    private string Write(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "x");
        return path;
    }

    private static Task<(int Code, string Output)> RunDesktop(params string[] args) =>
        DesktopRun.Start(DesktopRun.Assembly(), [], args);
}
