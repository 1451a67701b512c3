using Client.Core;
using Client.Net;
using Client.Scripting;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// Dispatch of one received 10-field message (<see cref="NetWorkUtils.Dispatch"/>) to a Lua
/// handler that pops every field through the script network interface (the sink, the global
/// "GetData", <c>CS.NetWorkUtils.Pop_*</c>), beside the same dispatch to a registered C# handler
/// popping the same fields, in the same run.
/// </summary>
public sealed class NetLuaDispatchBenchmark : IBenchmark
{
    private const byte Category = 77;
    private const short LuaId = 1;
    private const short CsId = 2;

    private const string LuaHandler = """
        local Net = CS.NetWorkUtils
        return function(key)
            local a = Net.Pop_int8()
            local b = Net.Pop_int16()
            local c = Net.Pop_uint16()
            local d = Net.Pop_int32()
            local e = Net.Pop_int64()
            local f = Net.Pop_string()
            local g = Net.Pop_int32()
            local h = Net.Pop_int16()
            local i = Net.Pop_int64()
            local j = Net.Pop_string()
            bench_sum = bench_sum + a + b + c + d + e + g + h + i + #f + #j
        end
        """;

    public string Name => "netlua";

    public void Run(BenchContext context)
    {
        if (!EngineRuntime.IsInitialised)
            EngineRuntime.Init(new EngineOptions { Headless = true, InMemoryStore = true, DataPath = Path.Combine(Path.GetTempPath(), "bench-data") });

        var env = LuaComponent.luaEnv;
        var luaKey = NetWorkUtils.LuaMakeId(Category, LuaId);
        var luaPacket = Received(LuaId);
        var csPacket = Received(CsId);

        // The real bridge over a GetData that hands the key to its handler, as the sample boot file does.
        var oldBridge = ScriptBridge.Current;
        var oldGetData = env.GetGlobal("GetData");
        var oldHeld = LuaComponent.GetData;
        long csSum = 0;
        NetMsgEventManager.NetMsgEventHandler cs = p =>
        {
            csSum += p.PopByte() + p.PopShort() + p.PopUShort() + p.PopInt() + p.PopInt64() + (p.PopString()?.Length ?? 0)
                + p.PopInt() + p.PopShort() + p.PopInt64() + (p.PopString()?.Length ?? 0);
        };
        try
        {
            ScriptBridge.Install(LuaScriptBridge.Instance);
            env.DoString("bench_sum = 0");
            var handler = env.DoString(LuaHandler)![0];
            env.SetGlobal("bench_net_handler", handler);
            env.DoString("GetData = function(key) bench_net_handler(key) end");
            LuaComponent.GetData = null;
            NetWorkUtils.AddLuaMsgId(luaKey);
            NetWorkUtils.AddIgnoreCSMsgId(luaKey);
            NetMsgEventManager.Instance.RegistEvent(Category, "NetLuaBenchmark", cs);

            var lua = context.TimePerCall(200_000, () => NetWorkUtils.Dispatch(luaPacket));
            var csharp = context.TimePerCall(200_000, () => NetWorkUtils.Dispatch(csPacket));
            var luaSum = Convert.ToInt64(env.GetGlobal("bench_sum"), System.Globalization.CultureInfo.InvariantCulture);
            if (luaSum == 0 || csSum == 0) throw new InvalidOperationException("a handler read nothing");
            var luaBytes = context.BytesPerCall(20_000, () => NetWorkUtils.Dispatch(luaPacket));
            var csBytes = context.BytesPerCall(20_000, () => NetWorkUtils.Dispatch(csPacket));
            context.Report.Add("netlua: dispatch 10 fields to a Lua handler", lua * 1e9, "ns", csharp * 1e9, "<= 10000 ns");
            context.Report.Add("netlua: bytes allocated per Lua dispatch", luaBytes, "B", csBytes);
        }
        finally
        {
            NetMsgEventManager.Instance.RemoveEvent(Category, "NetLuaBenchmark", cs);
            NetWorkUtils.RemoveLuaMsgId(luaKey);
            NetWorkUtils.RemoveIgnoreCSMsgId(luaKey);
            env.SetGlobal("GetData", oldGetData);
            env.SetGlobal("bench_net_handler", null);
            LuaComponent.GetData = oldHeld;
            ScriptBridge.Install(oldBridge);
        }
    }

    /// <summary>A received message of 10 fields, category and id already read.</summary>
    private static MsgPacket Received(short id)
    {
        var send = new MsgPacket(256);
        send.PushBegin(Category, id, false);
        send.PushByte(7);
        send.PushShort(-300);
        send.PushUShort(60_000);
        send.PushInt(123_456);
        send.PushInt64(1L << 40);
        send.PushString("角色名");
        send.PushInt(-9);
        send.PushShort(12);
        send.PushInt64(-5);
        send.PushString("tail");
        send.UpdateLen();
        var received = new MsgPacket(256);
        received.CopyData(send.bufferbytes, send.nBufIndex, false);
        received.msgCate = Category;
        received.msgID = id;
        return received;
    }
}
