using Client.Core;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.World;
using Engine.Diagnostics;
using Engine.Graphics;

namespace Client.Tests.World;

/// <summary>The sample map loaded from its bundle by the sample script, headless, through all 13 steps into the game.</summary>
public class SampleMapTest
{
    [Fact]
    public void TheSampleMapLoadsThroughAllThirteenStepsIntoTheGame()
    {
        using var f = new ScriptingFixture();
        Assert.True(LuaBoot.RunAll(), string.Join("; ", f.Errors));
        f.Lua.Require("LuaLogic/Sample/MapSample.lua");
        f.Lua.DoString("MapSample.Enter(1001)"); // the map's bundle
        Assert.Null(GameMapManager.Instance);
        f.Lua.DoString("MapSample.Update()"); // a frame later, the map made from its template
        Assert.NotNull(GameMapManager.Instance);
        f.Client.Frame(); // the map component starts
        f.Lua.DoString("MapSample.Update()");
        Assert.True(f.Lua.DoString("return MapSample.started")?[0] is true, string.Join("; ", f.Errors));

        var map = GameMapManager.Instance;
        Assert.NotNull(map);
        Assert.Equal(("map1001", "地图1001", "Sky"), (map.csMapRes, map.mMapName, map.m_strSkyboxName));
        Assert.Equal(1, GameSceneManager.Instance.SceneType);
        Assert.Equal(10, GameMapManager.GetLoadMapCurStep()); // 0–5 and 7–10; the grid is on its way
        Assert.NotNull(map.mCityHRoot); // found by LoadHeight, its old height objects on their way out

        // the grid decodes on a pool thread: on a loaded machine that may take more than 500 frames
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (var i = 0; (i < 500 || DateTime.UtcNow < deadline) && f.Lua.DoString("return MapSample.done")![0] is not true; i++)
        {
            f.Client.Frame();
            f.Lua.DoString("MapSample.Update()");
            if (HeightGridLoader.Pending > 0) Thread.Yield();
        }

        Assert.Equal(true, f.Lua.DoString("return MapSample.done")![0]);
        Assert.Equal(13, GameMapManager.GetLoadMapCurStep());
        Assert.Equal(GameState.InGame, GameStateMgr.getState());
        Assert.Equal((64, 64), (map.heights!.GetLength(0), map.heights.GetLength(1)));
        Assert.True(map.heightsEx![0, 5]);
        var steps = f.Client.Engine.Log.Lines.Where(l => l.Level == LogLevel.Info && l.Text.StartsWith("map load step ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.True(13 == steps.Length, string.Join("\n", steps));
        Assert.Equal("map load step 6 LoadHeight (11/13)", steps[10]);
        Assert.Equal("map load step 11 LoadSceneComplete (12/13)", steps[11]);
        Assert.Equal("map load step 12 GC (13/13)", steps[12]);
        Assert.Contains(f.Client.Engine.Log.Lines, l => l.Text == "height grid ResFile/Scenes/1001/height of scene 1001: 64x64 cells");
        Assert.Empty(f.Errors);

        // The map's renderers take their materials from its bundle; only the marked ones are retuned, each on its own copy.
        Renderer Of(string path) => GameMapManager.tMapRoot!.Find(path)!.GameObject.GetComponentInChildren<Renderer>()!;
        var shared = new[] { "Terrain", "Houses/House", "Marker" }.Select(p => Of(p).SharedMaterial!).ToArray();
        Assert.Equal(new[] { "Terrain", "HouseWall", "Marker" }, shared.Select(m => m.Name));
        map.UpdateLightmap(1f, 0.3f, 1.6f);
        Assert.Equal(1.6f, Of("Terrain").SharedMaterial!.GetFloat("_Brightness"));
        Assert.Equal(0.3f, Of("Houses/House").SharedMaterial!.GetFloat("_Saturation"));
        Assert.Equal(1f, shared[0].GetFloat("_Brightness")); // the bundle's material is untouched
        Assert.Same(shared[2], Of("Marker").SharedMaterial);
        Assert.False(Of("Marker").SharedMaterial!.HasProperty("_Brightness"));
    }
}
