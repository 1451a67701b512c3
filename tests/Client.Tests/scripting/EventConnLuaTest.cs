/*
 * Tests the event bus EventConnLua with handlers written in C# and in Lua. Each entry of Cases
 * registers probes, pops payloads and sends ids; the probes append words to one trace list, which
 * BusCases joins and compares with the expected text, so both the order and the payload of every
 * call are checked. A payload from PopDataPacket waits for the next send in the same frame that
 * brings none of its own. The bus is a singleton and the cases reuse the same ids and class names,
 * so each case needs a bus without leftover handlers.
 */
using Client.Core;
using Client.Scripting;

namespace Client.Tests.Scripting;

public class EventConnLuaTest
{
    /// <summary>A handler that writes "name:first int cell" (or "name:-" without a payload) to the trace.</summary>
    private sealed class Probe(string name, List<string> trace, Action<DataPacket?>? extra = null)
    {
        public void Handle(DataPacket? d)
        {
            // A packet without cells, or with nNonius at 0, is traced as "empty" and cell 0 is not
            // read, which keeps it apart from a null payload, traced as "-".
            trace.Add(name + ":" + (d is null ? "-" : d.Count == 0 || d.nNonius == 0 ? "empty" : d.GetInt(0).ToString()));
            // Runs after the trace entry, so the words of a nested send follow the word of the
            // handler that started it.
            extra?.Invoke(d);
        }
    }

    public delegate void Case(EventConnLua bus, List<string> trace, ScriptingFixture f);

    /// <summary>
    /// Builds a new Probe each time, so two calls with the same name still give two different
    /// handlers.
    /// </summary>
    private static EventConnLua.EventConnLuaHandler H(string name, List<string> trace, Action<DataPacket?>? extra = null) => new Probe(name, trace, extra).Handle;

    public static TheoryData<string, Case, string> Cases => new()
    {
        { "a send without a pop gives no payload", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                bus.SendEvent(1);
            }, "a:-" },
        { "a popped payload goes to the send that follows it", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                bus.PopDataPacket().SetInt(7);
                // The first send uses up the popped payload; the second finds none and passes
                // null.
                bus.SendEvent(1);
                bus.SendEvent(1);
            }, "a:7 a:-" },
        { "a payload popped in an earlier frame is not carried by a later send", (bus, t, f) =>
            {
                bus.RegistEvent(2, "B", H("b", t));
                bus.PopDataPacket().SetInt(7);
                // Advancing one frame is enough to drop the waiting payload.
                f.Client.Frame();
                bus.SendEvent(2);
            }, "b:-" },
        { "an explicit payload belongs to its send only", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                bus.PopDataPacket().SetInt(3);
                // The explicit packet does not use up the popped one, so the 3 is still waiting
                // for the following send.
                bus.SendEvent(1, new DataPacket().SetInt(9));
                bus.SendEvent(1);
            }, "a:9 a:3" },
        { "an id list after one pop gives the payload to the first id only", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                bus.RegistEvent(2, "A", H("b", t));
                bus.PopDataPacket().SetInt(5);
                bus.SendEvent(new[] { 1, 2 });
            }, "a:5 b:-" },
        { "a re-entrant send of the same id leaves the outer payload to the outer handlers", (bus, t, f) =>
            {
                var nested = false;
                bus.RegistEvent(1, "A", H("a", t, _ =>
                {
                    // Stops the recursion after one level. The order is a:1, then the whole inner
                    // send with payload 2 (a:2, b:2), and only then the outer b:1, which must
                    // still see 1.
                    if (nested) return;
                    nested = true;
                    bus.PopDataPacket().SetInt(2);
                    bus.SendEvent(1);
                }));
                bus.RegistEvent(1, "B", H("b", t));
                bus.PopDataPacket().SetInt(1);
                bus.SendEvent(1);
            }, "a:1 a:2 b:2 b:1" },
        { "one handler under two class names runs twice", (bus, t, f) =>
            {
                var h = H("a", t);
                bus.RegistEvent(1, "A", h);
                bus.RegistEvent(1, "B", h);
                // Id 1 already has a handler for class B, so this one is ignored: the first
                // registration under an id and class name stays.
                bus.RegistEvent(1, "B", H("again", t));
                bus.SendEvent(1);
            }, "a:- a:-" },
        { "removing with another handler stops the registered one", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                // Removal goes by id and class name; the handler passed in is not compared. The
                // class is still known afterwards, and the slot is free for a2.
                bus.RemoveEvent(1, "A", H("other", t));
                t.Add("holds:" + bus.HasEvent(1, "A") + "," + bus.HasClass("A"));
                bus.SendEvent(1);
                bus.RegistEvent(1, "A", H("a2", t));
                bus.SendEvent(1);
            }, "holds:False,True a2:-" },
        { "a throwing handler ends that send only", (bus, t, f) =>
            {
                bus.RegistEvent(1, "A", H("a", t));
                // The exception keeps c from running in both sends, but no handler is
                // unregistered, so the second send repeats a and b.
                bus.RegistEvent(1, "B", H("b", t, _ => throw new InvalidOperationException("boom")));
                bus.RegistEvent(1, "C", H("c", t));
                bus.SendEvent(1);
                bus.SendEvent(1);
            }, "a:- b:- a:- b:-" },
        { "handlers run as the list stood when the send began", (bus, t, f) =>
            {
                // Declared before it is assigned so that the lambda can capture the variable,
                // which holds the handler by the time it runs.
                EventConnLua.EventConnLuaHandler? self = null;
                self = H("self", t, _ => bus.RemoveEvent(1, "A", self));
                bus.RegistEvent(1, "A", self);
                // C is removed while the first send is running, yet c still runs and registers D,
                // which has to wait. The second send finds only B and D.
                bus.RegistEvent(1, "B", H("b", t, _ => bus.RemoveEvent(1, "C", H("any", t))));
                bus.RegistEvent(1, "C", H("c", t, _ => bus.RegistEvent(1, "D", H("d", t))));
                bus.SendEvent(1);
                bus.SendEvent(1);
            }, "self:- b:- c:- b:- d:-" },
        { "a popped payload is cleared once its send is over", (bus, t, f) =>
            {
                DataPacket? kept = null;
                bus.RegistEvent(1, "A", H("a", t, d => kept = d));
                bus.PopDataPacket().SetInt(4);
                bus.SendEvent(1);
                // The handler kept a reference, and after the send nNonius is 0: whoever needs the
                // payload later must copy its values during the call.
                t.Add("kept:" + kept!.nNonius);
            }, "a:4 kept:0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BusCases(string name, Case run, string expected)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var trace = new List<string>();
        run(EventConnLua.Instance, trace, f);
        // Uses True with a message so that a failure shows the case name and the actual trace.
        Assert.True(expected == string.Join(" ", trace), name + ": " + string.Join(" ", trace));
    }

    [Fact]
    public void ThrowingHandlerIsLogged()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The exception must not leave SendEvent; it is expected in the fixture's error list
        // instead.
        EventConnLua.Instance.RegistEvent(1, "A", _ => throw new InvalidOperationException("boom"));
        EventConnLua.Instance.SendEvent(1);
        Assert.Contains(f.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void LuaHandlersFillReadAndRemoveByValue()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var seen = new List<long>();
        // -1 marks a send without a payload, as the second send from Lua will be.
        EventConnLua.Instance.RegistEvent(9, "Sys", d => seen.Add(d?.GetLong(1) ?? -1));
        // Cell 0 carries 12 and cell 1 carries 2^40, which does not fit in 32 bits. If onNine were
        // still registered at the second send, it would index a nil payload and raise an error,
        // which the empty error list rules out.
        f.Lua.DoString("""
            local bus = CS.EventConnLua.Instance
            got = {}
            function onNine(d) got[#got+1] = d:GetInt(0) end
            bus:RegistEvent(9, "Lua", onNine)
            local p = bus:PopDataPacket()
            p:SetInt(12):SetLong(1 << 40)
            bus:SendEvent(9)
            bus:RemoveEvent(9, "Lua", onNine)
            bus:SendEvent(9)
            """);
        Assert.Equal(1L, f.Lua.DoString("return #got")![0]);
        Assert.Equal(12L, f.Lua.DoString("return got[1]")![0]);
        Assert.Equal([1L << 40, -1], seen);
        // Only the "Sys" handler is left once Lua has removed its own.
        Assert.Equal(1, EventConnLua.Instance.Count());
        Assert.Empty(f.Errors);
    }
}
