using System.Diagnostics;
using System.Globalization;
using Tests.Shared;

namespace Client.Tests.App;

/// <summary>
/// The whole client in the sample map with nothing happening allocates nothing a frame: the
/// sample's road into the map in a process of its own (the benchmarks' "steady-game"), counted
/// over frames after the map has settled. Counts bytes, never time.
/// </summary>
public class SteadyGameFrameTest
{
    [Fact]
    public async Task FramesInTheMapWithNothingHappeningAllocateNothingOnTheMainThread()
    {
        var package = Path.Combine(Path.GetDirectoryName(DesktopRun.Assembly())!, "package");
        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bench.dll"), "steady-game", package, "600" }) psi.ArgumentList.Add(a);

        var output = await DesktopRun.FinishOk(psi);

        var line = output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("steady game:", StringComparison.Ordinal));
        var bytes = long.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
        Assert.True(bytes == 0, $"600 steady frames allocated {bytes} bytes: {line}");
    }
}
