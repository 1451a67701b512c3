/*
 * Tests how ResStepLoadInfo.Init walks the dependency table from one root bundle. The walk has two
 * results: the order in which bundles are to be registered, kept in the info object, and the host
 * links, recorded in the shared ResLoadDataManager. The tests cover a diamond and graphs where
 * every bundle depends on every other, in which the walk must end, keep the links and log the
 * cycle once.
 */
using System.Reflection;
using Client.Resources;

namespace Client.Tests.Resources;

public class ResStepLoadInfoTest
{
    /// <summary>The host links the data manager holds: dependency → the bundles that depend on it.</summary>
    internal static Dictionary<string, string> HostLinks()
    {
        // Reads a private field by name, so renaming it or changing its type breaks these tests at
        // run time and not at compile time.
        var field = typeof(ResLoadDataManager).GetField("m_dicHostPath", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var map = (Dictionary<string, HashSet<string>>)field.GetValue(ResLoadDataManager.Instance)!;
        return map.ToDictionary(kv => kv.Key, kv => string.Join(",", kv.Value.Order(StringComparer.Ordinal)), StringComparer.Ordinal);
    }

    [Fact]
    public void ADiamondKeepsEveryHostLinkAndRegistersDependenciesDeeperThanTheirHosts()
    {
        using var fx = new ResFixture();
        // a needs b and c; both need d; a also needs d directly, met first at a shallow depth.
        ResFixture.Rely("a.resbin:d.resbin;b.resbin;c.resbin", "b.resbin:d.resbin", "c.resbin:d.resbin");
        var info = new ResStepLoadInfo();
        Assert.True(info.Init("a.resbin", false));
        Assert.Equal(new Dictionary<string, string>
        {
            ["b.resbin"] = "a.resbin",
            ["c.resbin"] = "a.resbin",
            ["d.resbin"] = "a.resbin,b.resbin,c.resbin",
        }, HostLinks());
        var order = new List<string>();
        // Peeking does not advance; RemovePeek has to follow each peek, and a null path ends the
        // loop.
        while (info.PeekLoadBundlePath() is { } next)
        {
            order.Add(next);
            info.RemovePeek(next);
        }
        // Registered deepest first: d before b and c, and every one of them before a.
        Assert.True(order.IndexOf("d.resbin") < order.IndexOf("b.resbin"));
        Assert.True(order.IndexOf("d.resbin") < order.IndexOf("c.resbin"));
        Assert.Equal("a.resbin", order[^1]);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void ACompleteCycleOfTwoHundredBundlesIsLoggedOnceAcrossRequests()
    {
        using var fx = new ResFixture();
        var names = Enumerable.Range(0, 200).Select(i => "m" + i + ".resbin").ToArray();
        ResFixture.Rely(names.Select(n => n + ":" + string.Join(";", names.Where(o => o != n))).ToArray());
        var info = new ResStepLoadInfo();
        info.Init(names[0], false);
        // Distinct is needed because a bundle may be stacked more than once, at different depths.
        Assert.Equal(200, info.stackAllBundle.Distinct().Count());
        // A separate request enters the same cycle at another bundle, which must not log it again.
        new ResStepLoadInfo().Init(names[77], false);
        // Cycle messages are reduced to a fixed text and others kept whole, so an unexpected error
        // shows up in the failure.
        Assert.Equal(["dependency cycle"], fx.Errors.Select(e => e.Contains("dependency cycle") ? "dependency cycle" : e));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    public void MutuallyDependentBundlesAreWalkedOnceAndTheCycleIsLoggedOnce(int k)
    {
        using var fx = new ResFixture();
        var names = Enumerable.Range(0, k).Select(i => "m" + i + ".resbin").ToArray();
        ResFixture.Rely(names.Select(n => n + ":" + string.Join(";", names.Where(o => o != n))).ToArray());
        var info = new ResStepLoadInfo();
        info.Init(names[0], false);
        Assert.Equal(k, info.stackAllBundle.Distinct().Count());
        // The bound grows linearly with the bundle count: 22 entries for k = 2 and 99 for k = 9,
        // where following every path through the graph would grow far faster.
        Assert.True(info.stackAllBundle.Count <= k * 11, "each bundle is walked at most once per depth");
        Assert.Single(fx.Errors, e => e.Contains("dependency cycle"));
        // Every bundle still records every other one that names it.
        var links = HostLinks();
        // For k = 6, m1 must list five hosts: m0 and m2 to m5.
        foreach (var n in names.Skip(1)) Assert.Equal(k - 1, links[n].Split(',').Length);
    }
}
