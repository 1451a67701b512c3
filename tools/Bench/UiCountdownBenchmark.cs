using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Scene;

namespace Bench;

/// <summary>
/// Window auto-destroy countdowns: 10,000 cycles of a hand-over (the scripts' answer, the record,
/// the timer), a second hand-over (the restart) and the timer's end (the kill request, the
/// window's kill response inside its dispatch, the record forgotten). Baselines in the same run:
/// arming, re-arming and removing the same named timers on <see cref="TimeMgr"/> directly; and
/// the same timers with the same script query and the same two event sends done by hand, so the
/// difference is the controller's own bookkeeping. Event payloads, the object caches' packets
/// and the packet pool's handles must stay bounded.
/// </summary>
public sealed class UiCountdownBenchmark : IBenchmark
{
    private const int Windows = 64;
    private const int FirstWindow = 1000;
    private const int WindowMessage = (int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE;
    private const int HandEvent = 424243;

    public string Name => "ui-countdown";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var env = LuaComponent.luaEnv;
        // the scripts count every window down with no delay, answering with a packet they keep
        var module = env.NewTable();
        module["GetUIControllerData"] = env.DoString("local p = CS.DataPacket():SetInt(1):SetFloat(0):SetFloat(0) return function(d) return p end")![0];
        var data = GameDataLoad.Instance;
        data.GameDataLoadTab = module;
        data.RemoveFunc("GetUIControllerData");

        var bus = EventConnLua.Instance;
        var payloads = new HashSet<DataPacket>(ReferenceEqualityComparer.Instance);
        var killed = 0;
        // the window manager's part: a kill request destroys the window, whose destroy hook answers at once
        EventConnLua.EventConnLuaHandler manager = d =>
        {
            if (d is null) return;
            payloads.Add(d);
            if (d.GetInt(0) != (int)UIKillWindowMessageType.KillRequest) return;
            killed++;
            bus.PopDataPacket().SetInt((int)UIKillWindowMessageType.KillResponse).SetInt(d.GetInt(1));
            bus.SendEvent(WindowMessage);
        };
        var controller = UIController.Instance;
        controller.Init(GameManager.Instance);
        bus.RegistEvent(WindowMessage, "BenchUIMgr", manager);

        var windows = new BaseUI[Windows];
        var names = new string[Windows];
        for (var i = 0; i < Windows; i++)
        {
            windows[i] = new GameObject("BenchWindow" + i, ui: true).AddComponent<BaseUI>();
            windows[i].uiNameIdx = FirstWindow + i;
            names[i] = controller.GetUIKillCountDownName(FirstWindow + i);
        }
        var timers = TimeMgr.Instance;
        var next = 0;
        void Cycle()
        {
            var w = windows[next++ % Windows];
            controller.SetControllerData(w);
            controller.SetControllerData(w);
            timers.OnUpdate();
        }

        var direct = new TimeMgr();
        TimerStruct.TimeInterval expire = (n, _) => direct.RmvTimeInterval(n);
        var nextDirect = 0;
        void Timers()
        {
            var name = names[nextDirect++ % Windows];
            direct.AddTimeInterval(name, new TimerStruct(0, false, expire, -1));
            direct.RmvTimeInterval(name);
            direct.AddTimeInterval(name, new TimerStruct(0, false, expire, -1));
            direct.OnUpdate();
        }

        var byHand = new TimeMgr();
        EventConnLua.EventConnLuaHandler handManager = d =>
        {
            if (d is null || d.GetInt(0) != 0) return;
            bus.PopDataPacket().SetInt(1).SetInt(d.GetInt(1));
            bus.SendEvent(HandEvent);
        };
        EventConnLua.EventConnLuaHandler handResponse = d =>
        {
            if (d is not null && d.GetInt(0) == 1) byHand.RmvTimeInterval(names[d.GetInt(1) - FirstWindow]);
        };
        bus.RegistEvent(HandEvent, "BenchHandResponse", handResponse);
        bus.RegistEvent(HandEvent, "BenchHandUIMgr", handManager);
        TimerStruct.TimeInterval handExpire = (n, _) =>
        {
            bus.PopDataPacket().SetInt(0).SetInt(int.Parse(n.AsSpan(n.IndexOf('|') + 1)));
            bus.SendEvent(HandEvent);
        };
        var nextHand = 0;
        void ByHand()
        {
            var i = nextHand++ % Windows;
            GameDataLoad.Data.SetInt(FirstWindow + i);
            _ = data.GetDataForLua("GetUIControllerData");
            byHand.AddTimeInterval(names[i], new TimerStruct(0, false, handExpire, -1));
            byHand.RmvTimeInterval(names[i]);
            byHand.AddTimeInterval(names[i], new TimerStruct(0, false, handExpire, -1));
            byHand.OnUpdate();
        }

        try
        {
            context.Warm(Cycle, Timers, ByHand);
            var handles = DataPacketPool.Count();
            var ours = context.TimePerCall(10_000, Cycle);
            var plain = context.TimePerCall(10_000, Timers);
            var hand = context.TimePerCall(10_000, ByHand);
            var bytes = context.BytesPerCall(10_000, Cycle);
            var plainBytes = context.BytesPerCall(10_000, Timers);

            context.Report.Add("ui-countdown: hand-over, restart and kill cycle", ours * 1e9, "ns", plain * 1e9, "<= 2x the same timers directly");
            context.Report.Add("ui-countdown: the cycle against its query and sends by hand", ours * 1e9, "ns", hand * 1e9, "<= 2x");
            context.Report.Add("ui-countdown: bytes allocated per cycle", bytes, "B", plainBytes);
            context.Report.Add("ui-countdown: distinct event payloads over all cycles", payloads.Count, "packets", null, "2 (request, nested response)");
            context.Report.Add("ui-countdown: packets kept by the object caches", CacheObjects.FreePacketCount, "packets", null, "<= " + CacheObjects.PacketPoolLimit);
            context.Report.Add("ui-countdown: records, timers and handles left", controller.mAllControllData.Count + controller.WaitToKillList.Count
                + timers.GetTimerCount() + DataPacketPool.Count() - handles, "", null, "0");
            context.Report.Add("ui-countdown: kill requests per cycle", killed / (double)next, "", null, "1");
        }
        finally
        {
            bus.RemoveEvent(WindowMessage, "BenchUIMgr", manager);
            bus.RemoveEvent(HandEvent, "BenchHandResponse", handResponse);
            bus.RemoveEvent(HandEvent, "BenchHandUIMgr", handManager);
            controller.Dispose();
            data.RemoveFunc("GetUIControllerData");
            foreach (var w in windows) EngineObject.DestroyImmediate(w.GameObject);
        }
    }
}
