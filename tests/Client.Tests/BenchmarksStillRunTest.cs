using Bench;

namespace Client.Tests;

/// <summary>Every benchmark runs once, briefly, so none of them can rot unnoticed.</summary>
public class BenchmarksStillRunTest
{
    public static IEnumerable<object[]> Names() => Benchmarks.All.Select(b => new object[] { b.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public void BenchmarkRunsAndReports(string name)
    {
        using var client = new TestClient();
        var report = new BenchReport(TextWriter.Null);
        Benchmarks.All.Single(b => b.Name == name).Run(new BenchContext(quick: true, report));
        Assert.NotEmpty(report.Rows);
        Assert.All(report.Rows, r => Assert.False(double.IsNaN(r.Value)));
    }
}
