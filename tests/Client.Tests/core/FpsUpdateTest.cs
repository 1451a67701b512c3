/*
 * Checks the text that FpsUpdate composes from the frame rate, the connection's figures, managed
 * memory and Lua memory. Each test adds the component to a new GameObject and lets frames pass.
 * Where exact figures matter, it sets the inputs and calls UpdateAvgFps itself, so the result does
 * not hang on when the next refresh falls due.
 */
using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.Core;

public class FpsUpdateTest
{
    [Fact]
    public void ASteadySixtyFramesWithoutAConnectionShowsSixtyAndNetOff()
    {
        using var client = new TestClient();
        var fps = new GameObject("fps").AddComponent<FpsUpdate>();
        var texts = new List<string>();
        fps.TextChanged += texts.Add;
        // At sixty frames a second, 121 frames span just over two seconds, enough for the three
        // text changes expected below.
        client.Frame(121);
        Assert.True(texts.Count >= 3);
        // The average starts from a seed of 30 at each refresh, so a steady 60 shows just below 60.
        Assert.Matches("^fps:(5[5-9]|60),net off\nHxGC=\\d+:\\d+k, LuaGC=0k$", texts[^1]);
    }

    [Fact]
    public void AMemoryDropOfTwoMebibytesShowsTheReleaseNote()
    {
        using var client = new TestClient();
        HookedScriptBridge.Installed().OnLanguageText = id => id == 89924 ? "freed {0}k->{1}k ({2}k)" : "";
        var fps = new GameObject("fps").AddComponent<FpsUpdate>();
        // Replacing the memory source keeps the garbage collector's real behaviour out of the
        // figures; 10 MiB is shown as 10240k.
        fps.ManagedMemory = () => 10L * 1024 * 1024;
        client.Frame(1);
        // Makes 10 MiB the figure the next refresh compares with. The fall to 7 MiB is then 3072k
        // and writes the note, while the later fall from 7 to 6 is only 1024k.
        fps.UpdateAvgFps();
        fps.ManagedMemory = () => 7L * 1024 * 1024;
        fps.UpdateAvgFps();
        Assert.EndsWith("freed 10240k->7168k (3072k)", fps.mText);
        fps.ManagedMemory = () => 6L * 1024 * 1024;
        fps.UpdateAvgFps();
        Assert.EndsWith("freed 10240k->7168k (3072k)", fps.mText); // a smaller drop keeps the note
    }

    [Fact]
    public void APausedGameShowsTheSeedAverage()
    {
        using var client = new TestClient();
        var fps = new GameObject("fps").AddComponent<FpsUpdate>();
        client.Frame(40);
        // The forty frames before this ran at normal speed, so a rate left over from them would
        // show up instead of the seed.
        Time.TimeScale = 0;
        client.Frame(200);
        Assert.StartsWith("fps:30,net off", fps.mText);
    }

    [Fact]
    public void AConnectedGameShowsTheConnectionsTrafficPingAndNetTime()
    {
        using var rig = new Client.Tests.Net.NetManagerTestRig();
        var fps = new GameObject("fps").AddComponent<FpsUpdate>();
        rig.Frame();
        Assert.Contains(",net off", fps.mText);
        var session = rig.Connect();
        var m = Client.Net.MsgPacketMgr.Instance.GetMsgPacket(Client.Net.MsgDef.Default);
        m.PushBegin(Client.Tests.Net.NetManagerTestRig.Test, 1);
        m.PushInt(5);
        m.SendMessage();
        Assert.True(rig.Until(() => session.Received.Count > 0 && rig.Net.m_nSendDataAll > 0 && rig.Net.m_nGetDataAll > 0));
        // The ping is held in seconds and cut to whole milliseconds, not rounded: 0.0429 gives 42.
        rig.Net.m_fPingTime = 0.0429f;
        rig.Net.netUpdateTime = 0.003f;
        fps.UpdateAvgFps();
        Assert.Matches($"^fps:[0-9.]+,get={rig.Net.m_nGetDataAll},send={rig.Net.m_nSendDataAll},ping=42\nHxGC=", fps.mText);
        Assert.EndsWith("\nnetUpdate = 3", fps.mText);
        Assert.Equal(0, rig.Net.netUpdateTime); // shown once, then cleared
    }

    [Fact]
    public void TheLuaFigureIsTheEnvironmentsMemoryAndZeroWithoutOne()
    {
        using var client = new TestClient();
        var fps = new GameObject("fps").AddComponent<FpsUpdate>();
        client.Frame();
        fps.UpdateAvgFps();
        // The zero case has to come first, because the use of luaEnv further down brings an
        // environment into being.
        Assert.Contains("LuaGC=0k", fps.mText);
        Assert.False(Engine.Lua.LuaState.IsMade); // reading the figure made no environment
        var lua = Client.Scripting.LuaComponent.luaEnv;
        // The table is a global, so it stays reachable and a collection cannot take the memory
        // away before it is read.
        lua.DoString("big = {} for i = 1, 20000 do big[i] = tostring(i) end");
        fps.UpdateAvgFps();
        var kb = lua.MemoryKb;
        Assert.True(kb > 100);
        Assert.Contains($"LuaGC={kb}k", fps.mText);
    }
}

