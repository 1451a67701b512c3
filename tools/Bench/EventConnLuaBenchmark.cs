/*
 * Measures what one event dispatch to Lua handlers costs in time and allocated bytes, with direct
 * KeraLua calls as the yardstick. Run first registers the handlers on the shared event bus and
 * times the sends, then builds a separate Lua state and times the equivalent calls there. Both
 * sides compile the same handler text, and each state has its own global counter n, which must be
 * set before a handler adds to it.
 */
using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// <see cref="EventConnLua.SendEvent(int, DataPacket)"/> to three Lua handlers that read one cell
/// of the packet, beside raw KeraLua calling three Lua functions of the same body with a table
/// (registry references, a protected call each) in the same run.
/// </summary>
public sealed class EventConnLuaBenchmark : IBenchmark
{
    private const int EventId = 424242;
    /// <summary>
    /// The body ignores its argument, so the figures are mostly call overhead.
    /// </summary>
    private const string Handler = "function(d) n = n + 1 end";

    public string Name => "eventconnlua";

    public void Run(BenchContext context)
    {
        // An engine that is already running is reused, and this method never shuts it down.
        if (!EngineRuntime.IsInitialised)
            EngineRuntime.Init(new EngineOptions { Headless = true, InMemoryStore = true, DataPath = Path.Combine(Path.GetTempPath(), "bench-data") });

        var env = LuaComponent.luaEnv;
        env.DoString("n = 0");
        var bus = EventConnLua.Instance;
        var handlers = new List<EventConnLua.EventConnLuaHandler>();
        for (var i = 0; i < 3; i++)
        {
            var fn = (LuaFunction)env.DoString("return " + Handler)![0]!;
            var h = fn.AsDelegate<EventConnLua.EventConnLuaHandler>();
            handlers.Add(h);
            bus.RegistEvent(EventId, "BenchLua" + i, h);
        }
        var packet = new DataPacket().SetInt(1);
        var ours = context.TimePerCall(300_000, () => bus.SendEvent(EventId, packet));
        var bytes = context.BytesPerCall(30_000, () => bus.SendEvent(EventId, packet));

        var raw = new KeraLua.Lua(openLibs: true);
        try
        {
            raw.DoString("n = 0");
            var refs = new int[3];
            for (var i = 0; i < 3; i++)
            {
                raw.DoString("bench_h = " + Handler);
                raw.GetGlobal("bench_h");
                // Ref pops the function and keeps it in the registry, so reassigning bench_h on
                // the next pass does not lose it.
                refs[i] = raw.Ref(KeraLua.LuaRegistry.Index);
            }
            raw.NewTable();
            var payload = raw.Ref(KeraLua.LuaRegistry.Index);
            // One timed call runs all three functions, matching one SendEvent.
            var baseline = context.TimePerCall(300_000, () =>
            {
                for (var i = 0; i < 3; i++)
                {
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, refs[i]);
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, payload);
                    // PCall consumes the function and its argument and keeps no results, so
                    // successful calls leave the stack level.
                    raw.PCall(1, 0, 0);
                }
            });
            context.Report.Add("eventconnlua: send to 3 Lua handlers", ours * 1e9, "ns", baseline * 1e9, "<= 3x raw");
            context.Report.Add("eventconnlua: bytes allocated per send", bytes, "B");
        }
        finally
        {
            raw.Close();
            // Rebuilds the names used at registration, BenchLua0 to BenchLua2, to take the
            // handlers off the shared bus.
            foreach (var (h, i) in handlers.Select((h, i) => (h, i))) bus.RemoveEvent(EventId, "BenchLua" + i, h);
        }
    }
}
