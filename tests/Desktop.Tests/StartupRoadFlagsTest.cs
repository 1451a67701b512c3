using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The two flags that measure a start: --until-login ends the run with the frame that opened the
/// login window, --no-client runs the engine with nothing of the client. Both on the built host.
/// </summary>
public sealed class StartupRoadFlagsTest : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "startup-flags-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private Task<string> RunHost(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { DesktopRun.Assembly(), "--headless" }.Concat(args).Concat(["--data", _data])) psi.ArgumentList.Add(a);
        return DesktopRun.FinishOk(psi);
    }

    private static int FramesRun(string output) =>
        int.Parse(Regex.Match(output, @"^frames: (\d+)\r?$", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);

    [Fact]
    public async Task UntilLoginEndsTheRunWithTheFrameThatOpenedTheLoginWindow()
    {
        var output = await RunHost("--until-login", "--frames", "50000");

        Assert.Contains("login window: shown", output);
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(_data, "Log"), "*.txt").Single());
        Assert.Contains("login window shown: True", log);
        // The preload's end opens the login window inside the same frame; the run stops after it.
        var opened = int.Parse(Regex.Match(log, @"preload complete frame (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(opened, FramesRun(output));
        // the record of this start's compiled methods, which the next start compiles ahead from
        Assert.True(File.Exists(Path.Combine(_data, StartupJitProfile.FileName)));
    }

    [Fact]
    public async Task NoClientRunsTheEngineAloneWithoutEntryChainOrStandIns()
    {
        var output = await RunHost("--no-client", "--frames", "3");

        Assert.Equal(3, FramesRun(output));
        Assert.DoesNotContain("stand-ins:", output);
        Assert.DoesNotContain("GameMain", output);
        Assert.DoesNotContain("login window:", output);
        Assert.False(Directory.Exists(Path.Combine(_data, "Log")), "the client wrote its run log");
    }
}
