/*
 * Checks UIParsing, which passes a key and its arguments to the provider registered for that key
 * and returns the provider's list. The gene tests use the sample scripts to decide which genes are
 * dead, while the others cover unknown requests, missing keys and providers added through
 * ScriptingHooks.
 */
using System.Numerics;
using Client.Scripting;

namespace Client.Tests.Scripting;

public class UIParsingTest
{
    /// <summary>
    /// A gene answer is an outer list holding exactly one item, the list of dead ids.
    /// </summary>
    private static List<int> Dead(List<object?>? result) => Assert.IsType<List<int>>(Assert.Single(result!));

    [Fact]
    public void GenesAnsweredDeadAreReportedInMapOrderAndUnansweredOnesAreNot()
    {
        using var f = new ScriptingFixture();
        // sample: 3 and 5 dead, 4 unanswered, the rest alive; insertion order kept after a removal
        var genes = new OrderedDictionary<int, Vector2> { [5] = Vector2.One, [1] = Vector2.Zero, [4] = Vector2.Zero, [3] = Vector2.One };
        // Removing 1 and adding it again moves it to the end, giving 5, 4, 3, 1. The expected 5, 3
        // therefore follows the map's order, not the numeric one.
        genes.Remove(1);
        genes[1] = Vector2.Zero;
        var result = UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, [GeneDataFunc.ClearDataRequest, genes]);
        Assert.Equal([5, 3], Dead(result));
    }

    [Fact]
    public void TheProviderReusesOneResultListPerRequest()
    {
        using var f = new ScriptingFixture();
        var first = UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, ["GetClearData", new Dictionary<int, Vector2> { [3] = default }]);
        var firstDead = Dead(first);
        var second = UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, ["GetClearData", new Dictionary<int, Vector2> { [5] = default, [2] = default }]);
        Assert.Same(first, second);
        Assert.Equal([5], Dead(second)); // emptied and refilled, not appended to
        // Only the outer list is shared between calls; the inner list of ids is new each time, so
        // a result taken out earlier keeps its content.
        Assert.Equal([3], firstDead);
    }

    [Theory]
    [InlineData("Other")]
    [InlineData(null)]
    public void AnotherRequestAnswersNull(string? request)
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Null(UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, [request]));
        // An empty argument list has no request name to read, and is answered with null as well.
        Assert.Null(UIParsing.Instance.GetParsingData(UIParsingKey.GeneDataFunc, []));
    }

    [Fact]
    public void OnlyRegisteredKeysHaveProviders()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Throws<KeyNotFoundException>(() => UIParsing.Instance.GetParsingData(UIParsingKey.HorseWindow, []));
        // the gene provider of its own, and the map window's that the composition root installs
        Assert.Equal([UIParsingKey.GeneDataFunc, UIParsingKey.MapWindow], UIParsing.Instance.mParsingList.Keys);
    }

    private sealed class MapProbe : UIDataParsingBase
    {
        public override List<object?> GetData()
        {
            // Returns the key it was registered under and the number of arguments, so the test can
            // see what the registry passed in.
            mGetData.Add(key);
            mGetData.Add(mFuncParam?.Length);
            return mGetData;
        }
    }

    [Fact]
    public void ProvidersOfHigherFoldersJoinWhenTheRegistryIsMade()
    {
        // The hook is static and outlives the test, so the old value is put back even when an
        // assertion fails.
        var before = ScriptingHooks.HigherUIProviders;
        try
        {
            using var f = new ScriptingFixture(withSamples: false);
            // Set after the fixture, since the composition root installs a map provider of its
            // own, and before UIParsing.Instance is used, because the registry collects providers
            // when it is made.
            ScriptingHooks.HigherUIProviders = () => [(UIParsingKey.MapWindow, new MapProbe())];
            Assert.Equal([UIParsingKey.MapWindow, 2], UIParsing.Instance.GetParsingData(UIParsingKey.MapWindow, [1, 2])!);
        }
        finally
        {
            ScriptingHooks.HigherUIProviders = before;
        }
    }
}
