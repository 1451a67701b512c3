/*
 * Runs the item model, map name and map size queries of DataFacade in two states: with the
 * fixture's sample answers, and with every script text empty, where the queries must still return
 * empty strings and a zero vector instead of throwing.
 */
using System.Numerics;
using Client.Scripting;

namespace Client.Tests.Scripting;

public class DataFacadeTest
{
    [Fact]
    public void MapAndItemQueriesReadTheSampleAnswers()
    {
        using var f = new ScriptingFixture();
        Assert.Equal("Model/ui/31", DataFacade.GetItemModelPath(31, true));
        Assert.Equal("地图7", DataFacade.GetMapName(7));
        Assert.Equal(new Vector2(53.5f, 28.5f), DataFacade.GetMapSize(7, 0.5f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void WithoutAnAnswerTheQueriesAreEmpty()
    {
        using var f = new ScriptingFixture(withSamples: false);
        LuaRequireManager.Instance.TextSource = new EmptyModule();
        Assert.Equal("", DataFacade.GetItemModelPath(1, false));
        Assert.Equal("", DataFacade.GetMapName(1));
        Assert.Equal(Vector2.Zero, DataFacade.GetMapSize(1, 2));
    }

    private sealed class EmptyModule : IScriptTextSource
    {
        /// <summary>
        /// Answers every path with empty text, not with the null its return type also allows.
        /// </summary>
        public string? ReadText(string resourcePath) => "";
    }
}
