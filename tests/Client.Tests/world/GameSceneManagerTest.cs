/*
 * Checks what happens around a change of scene: the scripts are asked for the type of the new map,
 * an event is raised when that type differs from the last one, and the resource log notes the old
 * and new ids. It also checks the gate before a scene is entered, where a script can refuse a
 * scene and a request to fly to scene 1 is sent instead. Lua text supplies the answers, and a
 * capturing connection keeps the sent frames for inspection byte by byte.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Net;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Net;
using Client.World;

namespace Client.Tests.World;

public class GameSceneManagerTest
{
    /// <summary>
    /// Each asked id is recorded, so a test can tell "not asked" from "asked without an answer".
    /// Ids missing from TYPES return nil.
    /// </summary>
    private const string Types = """
        asked = {}
        TYPES = { [10] = 2, [11] = 2, [12] = 3 }
        function onGetMapType(d) local id = d:GetInt(0) asked[#asked + 1] = id local t = TYPES[id] if t == nil then return nil end return answer():SetInt(t) end
        """;

    [Theory]
    [InlineData(new[] { 10 }, "9011", "10")]          // type 0 → 2
    [InlineData(new[] { 10, 11 }, "9011", "10,11")]   // 2 → 2 raises nothing more
    [InlineData(new[] { 10, 10 }, "9011", "10")]      // the same id asks nothing
    [InlineData(new[] { 10, 99 }, "9011|9011", "10,99")] // no answer counts as type 0
    [InlineData(new[] { 99 }, "", "99")]              // 0 → 0
    [InlineData(new[] { 10, 12, 0 }, "9011|9011|9011", "10,12,0")]
    public void TheTypeEventFollowsChangesOfTheScriptsAnswer(int[] ids, string events, string asked)
    {
        using var k = new WorldKit(Types);
        // A payload would leave its mark in the event text. Only the trailing colon is trimmed
        // below, so the comparison also proves that the event carries none.
        k.OnLua(GameSceneManager.EVENT_CHANGE_SCENE_TYPE_MSG, p => p is null ? "" : "payload");
        var mgr = GameSceneManager.Instance;
        foreach (var id in ids) mgr.SetSceneId(id);
        Assert.Equal(events, string.Join("|", k.Events.Select(e => e.TrimEnd(':'))));
        var luaAsked = (Engine.Lua.LuaTable)GameDataLoad.Instance.GameDataLoadTab["asked"]!;
        Assert.Equal(asked, string.Join(",", luaAsked.Pairs().Select(p => Convert.ToInt64(p.Value))));
        Assert.Equal(ids[^1], mgr.SceneId);
        // the diagnostics record of the resources holds the ids of the last change
        var log = ClearAllResLogManager.Instance;
        // The log keeps only the latest change. Setting the same id twice is no change, so that
        // row is left out here.
        if (ids.Length >= 2 && ids[^1] != ids[^2]) Assert.Equal((ids[^2], ids[^1]), (log.oldSceneID, log.newSceneID));
        else if (ids.Length == 1) Assert.Equal((0, ids[0]), (log.oldSceneID, log.newSceneID));
    }

    /// <summary>
    /// Refuses scene 404 alone and counts its calls, which shows whether the script was asked at
    /// all.
    /// </summary>
    private const string Mediator = """
        MapMediator = { calls = 0 }
        function MapMediator.CheckExistSceneRes(id) MapMediator.calls = MapMediator.calls + 1 return id ~= 404 end
        """;

    [Theory]
    [InlineData(0, 404, true, 0, 0)] // full package: no question, no request
    [InlineData(2, 404, true, 0, 0)] // small package
    [InlineData(1, 7, true, 1, 0)]
    [InlineData(1, 404, false, 1, 1)]
    public void OnlyAFirstPackageAsksTheScriptsAndAFalseAnswerFliesToSceneOne(int packageType, int scene, bool passes, int calls, int frames)
    {
        using var k = new WorldKit();
        k.S.Lua.DoString(Mediator);
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes($"@\npackage_type={packageType}\n"));
        var conn = new CaptureConnection(false, CSymmetricEncrypt.Instance);
        // The connection is static, so it is put back to null in the finally block even when an
        // assertion fails.
        MsgPacket.DefaultConnection = conn;
        try
        {
            Assert.Equal(passes, GameSceneManager.Instance.CheckExistSceneRes(scene));
            Assert.Equal(calls, Convert.ToInt32(((Engine.Lua.LuaTable)k.S.Lua.GetGlobal("MapMediator")!)["calls"]));
            Assert.Equal(frames, conn.Frames.Count);
            if (frames == 0) return;
            var f = conn.Frames[0];
            Assert.Equal(5, f[1]);
            Assert.Equal(378, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(2)));
            // After the head come 34 bytes: two for the function id, eight for the target scene
            // and 24 that stay zero. The target is 1, not the refused 404.
            var payload = f.AsSpan(MsgDef.s_msg_head_len);
            Assert.Equal(34, payload.Length);
            Assert.Equal(WorldKit.Id("FuncProp.FlyToMap"), BinaryPrimitives.ReadInt16LittleEndian(payload));
            Assert.Equal(1, BinaryPrimitives.ReadInt64LittleEndian(payload[2..]));
            Assert.True(payload[10..].ToArray().All(b => b == 0));
        }
        finally
        {
            MsgPacket.DefaultConnection = null;
        }
    }

    /// <summary>
    /// Package type 1 would ask the script, but with no MapMediator table even scene 404 passes.
    /// </summary>
    [Fact]
    public void WithoutTheMediatorEveryScenePassesAndNoMapIsAMediationMap()
    {
        using var k = new WorldKit();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        Assert.True(GameSceneManager.Instance.CheckExistSceneRes(404));
        Assert.False(GameSceneManager.Instance.IsMediationMap(3));
        // Defining the table afterwards takes effect at once, so the lookup must happen on each
        // call; caching an early miss would break this.
        k.S.Lua.DoString("MapMediator = { IsMediationMap = function(id) return id == 3 end }");
        Assert.True(GameSceneManager.Instance.IsMediationMap(3));
        Assert.False(GameSceneManager.Instance.IsMediationMap(4));
    }
}
