using Bench;

namespace Client.Tests;

/// <summary>Every benchmark runs once, briefly, so none of them can rot unnoticed; those that draw in a window, under a virtual display.</summary>
public class BenchmarksStillRunTest
{
    public static IEnumerable<object[]> Names() => Benchmarks.All.Where(b => b is not IDisplayBenchmark).Select(b => new object[] { b.Name });

    public static IEnumerable<object[]> DisplayNames() => Benchmarks.All.Where(b => b is IDisplayBenchmark).Select(b => new object[] { b.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public void BenchmarkRunsAndReports(string name) => RunsAndReports(name);

    [XvfbTheory]
    [MemberData(nameof(DisplayNames))]
    public void DrawingBenchmarkRunsAndReports(string name) => RunsAndReports(name);

    private static void RunsAndReports(string name)
    {
        using var client = new TestClient();
        var report = new BenchReport(TextWriter.Null);
        Benchmarks.All.Single(b => b.Name == name).Run(new BenchContext(quick: true, report));
        Assert.NotEmpty(report.Rows);
        Assert.All(report.Rows, r => Assert.False(double.IsNaN(r.Value)));
    }
}

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}
