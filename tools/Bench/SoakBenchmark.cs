using System.Diagnostics;
using Client.App;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Engine.Lua;
using Engine.Platform;
using Engine.Runtime;
using Loopback;
using Tools.ResBuilder;

namespace Bench;

/// <summary>
/// The whole client over the sample package kept in the game at a fixed step (60 frames a second
/// of stepped time) against the sample's stand-ins, which send 10 messages a second (the world
/// time and a capital, in turn) and cut the connection every 10,000 frames; the sample scripts'
/// reconnect road brings the role back each time. The figures at the end are set beside their own
/// baseline, taken once the first reconnect is back in the game: the managed heap and the process's
/// private memory (goal: within 5 %; its resident set beside them, which follows the system's
/// paging), the packet pools and the Lua state's memory (goal: flat), and the frames each
/// reconnect took. A reconnect that does not get back in the game fails the run. The stand-ins
/// share the process, so the game server forgets its ended sessions, and the sample scripts' step
/// logs are emptied before each measurement; each message is let reach the client's receive
/// thread before the next frame, as at 60 real frames a second, so a starved thread does not make
/// the pools hold a burst no client at that pace would see.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    private const int FramesPerMessage = 6;

    /// <summary>The reconnect road's first pause (half a second); the connection's once-a-second check adds up to 60 frames before it.</summary>
    private const int FirstPause = 30;

    public string Name => "soak-reconnect";

    private readonly record struct Figures(long Heap, long Process, long Resident, int SendPool, int ReceivePool, int DataPackets, long Lua);

    public void Run(BenchContext context)
    {
        var inGameFrames = context.Quick ? 3_000 : 100_000;
        var cutEvery = context.Quick ? 1_000 : 10_000;
        var content = SampleContent.Root(AppContext.BaseDirectory);
        var folder = Path.Combine(Path.GetTempPath(), "bench-soak-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(folder, "package");
        SampleContent.BuildPackage(content, package);
        var oldPackage = AppInfo.PackagePath;
        var oldSdk = PlatformSdk.Host;
        var (android, linux) = (SystemDefine.IS_ENG_ANDROID, SystemDefine.IS_ENG_STANDALONE_LINUX);
        var chainDisabled = Client.Startup.Startup.ChainDisabled;
        StandIns? stands = null;
        ClientRuntime.ResetForTests();
        LuaState.ResetForTests();
        EngineRuntime.Init(new EngineOptions { DataPath = Path.Combine(folder, "data"), PackagePath = package, Headless = true, InMemoryStore = true });
        try
        {
            stands = SampleGame.StartDesktopEdition(content);
            // the stand-in shares the process: its ended sessions would count as the client's memory
            stands.Game.Options.KeepEndedSessions = false;
            Client.Startup.Startup.ChainDisabled = false;
            ClientRuntime.CreateEntry(steppedFrames: true);
            bool InGame() => GameStateMgr.getState() == GameState.InGame && stands.Game.Latest is { Pid: not 0, IsClosed: false };

            if (SampleGame.WalkIntoTheGame(InGame) is { } why) throw new InvalidOperationException(why);

            Figures? baseline = null;
            var reconnectFrames = new List<int>();
            var sent = 0;
            for (var frame = 1; frame <= inGameFrames; frame++)
            {
                if (frame % cutEvery == 0)
                {
                    stands.Game.Latest!.Close();
                    var cutAt = frame;
                    // out of the game within the check's second, back once the road's try got through
                    for (; GameStateMgr.getState() == GameState.InGame && frame - cutAt < 120; frame++) SampleGame.Step();
                    for (; !InGame() && frame - cutAt < cutEvery / 2; frame++) SampleGame.Step();
                    if (!InGame()) throw new InvalidOperationException($"the reconnect after the cut at frame {cutAt} did not get back in the game: {GameStateMgr.getState()}");
                    reconnectFrames.Add(frame - cutAt);
                    baseline ??= Measure();
                    continue;
                }
                if (frame % FramesPerMessage == 0 && stands.Game.Latest is { Pid: not 0, IsClosed: false } session)
                {
                    ICatalogueMessage m = sent++ % 2 == 0
                        ? new MsgSyncWorldTimeNotify { nowtime = 1_767_000_000 + sent, timezone = 8 }
                        : new MsgUpdPlayerCapitalNotify { type = 701, value = sent };
                    session.Send(m.MessageCategory, m.MessageId, m.Write);
                    // the client's receive thread takes each message before the next frame, as at 60 frames a second
                    var net = NetManager.Instance!;
                    SpinWait.SpinUntil(() => net.QueuedCount > 0, 1000);
                }
                SampleGame.Step();
            }
            var end = Measure();
            var b = baseline ?? throw new InvalidOperationException("no reconnect in " + inGameFrames + " frames");

            var r = context.Report;
            r.Add($"soak {inGameFrames} frames, {reconnectFrames.Count} cuts: managed heap at the end", end.Heap / 1e6, "MB", b.Heap / 1e6, "within 5 %");
            r.Add("soak: process memory (private) at the end", end.Process / 1e6, "MB", b.Process / 1e6, "within 5 %");
            r.Add("soak: process resident set at the end", end.Resident / 1e6, "MB", b.Resident / 1e6, "(drifts with the system's paging)");
            r.Add("soak: Lua state's memory at the end", end.Lua / 1e3, "KB", b.Lua / 1e3, "flat");
            r.Add("soak: send packet pool at the end", end.SendPool, "packets", b.SendPool, "flat");
            r.Add("soak: receive packet pool at the end", end.ReceivePool, "packets", b.ReceivePool, "flat");
            r.Add("soak: argument packet pool at the end", end.DataPackets, "packets", b.DataPackets, "flat");
            r.Add("soak: frames from a cut back into the game (median)", reconnectFrames.Order().ElementAt(reconnectFrames.Count / 2), "frames", FirstPause, "baseline: the road's first pause");
            r.Add("soak: messages sent by the stand-in", sent, "messages", inGameFrames / (double)FramesPerMessage, "10 a second");
        }
        finally
        {
            stands?.Dispose();
            EngineRuntime.Shutdown();
            ClientRuntime.ResetForTests();
            LuaState.ResetForTests();
            NetSettings.Current = new NetSettings();
            PlatformSdk.Host = oldSdk;
            AppInfo.PackagePath = oldPackage;
            (SystemDefine.IS_ENG_ANDROID, SystemDefine.IS_ENG_STANDALONE_LINUX) = (android, linux);
            Client.Startup.Startup.ChainDisabled = chainDisabled;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The figures after full collections of the managed heap and of the Lua state.</summary>
    private static Figures Measure()
    {
        // the sample scripts' step logs (bounded lists kept for tests and the console) are not the game's state
        LuaComponent.luaEnv.DoString("LoginRoad.Steps = {} ReconnectRoad.Steps = {} LoadingLog = {}");

        LuaComponent.luaEnv.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        return new Figures(GC.GetTotalMemory(forceFullCollection: true), me.PrivateMemorySize64, me.WorkingSet64,
            MsgPacketMgr.Instance.Pool.Count, MsgSendPacketMgr.Instance.Pool.Count, DataPacketPool.Count(), LuaComponent.luaEnv.MemoryInUse);
    }
}
