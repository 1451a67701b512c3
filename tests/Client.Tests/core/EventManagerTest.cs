/*
 * Checks the synchronous event bus, which keeps callbacks by number and by shape, meaning the
 * parameter list of the callback. A registration is also recorded per class name and number across
 * the shapes, and that record decides whether a class may register again. A send calls the
 * matching handlers in registration order on the sender's own thread, under a lock that the same
 * thread may enter again. The tests use Probe objects or lambdas that write to a log, and compare
 * the log with the expected order of calls.
 */
using System.Numerics;
using Client.Core;

namespace Client.Tests.Core;

public class EventManagerTest
{
    /// <summary>Records its calls as "Name" or "Name:shape(args)".</summary>
    private sealed class Probe(string name, List<string> log)
    {
        /// <summary>
        /// The class name given to the bus, also used as the prefix of each log entry.
        /// </summary>
        public string Name { get; } = name;
        public void H0() => log.Add(Name);
        public void H1(long x) => log.Add($"{Name}:1({x})");
        public void H2(long x, long y) => log.Add($"{Name}:2({x},{y})");
        public void H7(string? x) => log.Add($"{Name}:7({x})");
    }

    public static IEnumerable<object[]> RegistrationCases()
    {
        // Steps are "<class> <regist|remove> <number> <shape>" or "send<shape> <number>"; the
        // expected text is what the sends called, in order.
        yield return new object[] { "A regist 105 h0; A regist 105 h2; send2 105; send0 105", "A" };
        yield return new object[] { "A regist 5 h0; B regist 5 h0; send0 5", "A B" };
        yield return new object[] { "A regist 5 h0; B regist 5 h0; A remove 5 h0; send0 5", "B" };
        // B has no registration to remove, and its attempt leaves A's callback alone.
        yield return new object[] { "A regist 5 h0; B remove 5 h0; send0 5", "A" };
        // A removal in another shape forgets the class's record, keeps the callback, and lets the class register again.
        yield return new object[] { "A regist 5 h0; A remove 5 h7; send0 5", "A" };
        // The mismatched removal cleared the record but not the callback, so the second
        // registration adds the same callback again and one send calls it twice.
        yield return new object[] { "A regist 5 h0; A remove 5 h7; A regist 5 h0; send0 5", "A A" };
        // Both the shape and the number must match: send0 on 5 and send1 on 6 reach nobody.
        yield return new object[] { "A regist 5 h1; send1 5; send0 5; send1 6", "A:1(11)" };
        yield return new object[] { "A regist 5 h7; A regist 6 h7; send7 6", "A:7(text)" };
        yield return new object[] { "A remove 5 h0; send0 5", "" };
        // The repeated removal does nothing and does not stop B from registering afterwards.
        yield return new object[] { "A regist 5 h0; A remove 5 h0; A remove 5 h0; B regist 5 h0; send0 5", "B" };
    }

    [Theory]
    [MemberData(nameof(RegistrationCases))]
    public void RegistrationsAreHeldOncePerClassAndNumberWhateverTheShape(string steps, string expected)
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        var probes = new Dictionary<string, Probe>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            // Sends are handled first because their number is the second word, while in the other
            // steps it is the third.
            if (w[0].StartsWith("send", StringComparison.Ordinal))
            {
                var id = int.Parse(w[1]);
                switch (w[0])
                {
                    case "send0": bus.SendEvent(id); break;
                    case "send1": bus.SendEvent(id, 11L); break;
                    case "send2": bus.SendEvent(id, 1L, 2L); break;
                    case "send7": bus.SendEvent(id, "text"); break;
                }
                continue;
            }
            // One probe serves a class name for the whole case. Delegates are equal when target
            // and method are equal, so a new probe for the remove step would give a callback that
            // matches nothing registered.
            if (!probes.TryGetValue(w[0], out var p)) probes[w[0]] = p = new Probe(w[0], log);
            var number = int.Parse(w[2]);
            var regist = w[1] == "regist";
            // Callbacks are made afresh each time: equal when they name the same operation on the same object.
            switch (w[3])
            {
                case "h0": if (regist) bus.RegistEvent(number, p.Name, p.H0); else bus.RemoveEvent(number, p.Name, p.H0); break;
                case "h1": if (regist) bus.RegistEvent(number, p.Name, p.H1); else bus.RemoveEvent(number, p.Name, p.H1); break;
                case "h2": if (regist) bus.RegistEvent(number, p.Name, p.H2); else bus.RemoveEvent(number, p.Name, p.H2); break;
                case "h7": if (regist) bus.RegistEvent(number, p.Name, p.H7); else bus.RemoveEvent(number, p.Name, p.H7); break;
            }
        }
        // With no calls the join gives an empty string, which is what the case with a lone removal
        // expects.
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void EveryShapeDeliversItsArgumentsInOrderToItsOwnHandlers()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        const int id = 7;
        // Each shape uses its own class name, because one class can hold number 7 just once. The
        // explicit parameter types on the lambdas choose the overload, and with it the shape.
        bus.RegistEvent(id, "s0", () => log.Add("0"));
        bus.RegistEvent(id, "s1", (long x) => log.Add($"1 {x}"));
        bus.RegistEvent(id, "s2", (long x, long y) => log.Add($"2 {x} {y}"));
        bus.RegistEvent(id, "s3", (long x, long y, long z) => log.Add($"3 {x} {y} {z}"));
        bus.RegistEvent(id, "s4", (long x, long y, long z, long u) => log.Add($"4 {x} {y} {z} {u}"));
        bus.RegistEvent(id, "s5", (long x, long y, long z, string? s) => log.Add($"5 {x} {y} {z} {s}"));
        // Logging the runtime type shows that the boxed value arrives as a Double and not as text.
        bus.RegistEvent(id, "s6", (object? x) => log.Add($"6 {x?.GetType().Name} {x}"));
        bus.RegistEvent(id, "s7", (string? x) => log.Add($"7 {x}"));
        bus.RegistEvent(id, "s8", (string? x, string? y, long z, long d) => log.Add($"8 {x} {y} {z} {d}"));
        bus.RegistEvent(id, "s9", (long x, long y, string? z) => log.Add($"9 {x} {y} {z}"));
        bus.RegistEvent(id, "s10", (long x, Vector3 p) => log.Add($"10 {x} {p.X} {p.Y} {p.Z}"));

        bus.SendEvent(id);
        bus.SendEvent(id, long.MaxValue);
        // The int literals widen to long, so this selects the two-number shape.
        bus.SendEvent(id, 1, -2);
        bus.SendEvent(id, 1, 2, 3);
        bus.SendEvent(id, 1, 2, 3, 4L);
        bus.SendEvent(id, 1, 2, 3, "s");
        bus.SendEvent(id, (object)2.5);
        // A string argument fits both the object and the string overload; C# picks string as the
        // more specific, so s6 stays silent here.
        bus.SendEvent(id, "t");
        bus.SendEvent(id, "a", "b", 3, 4);
        bus.SendEvent(id, 1, 2, "z");
        bus.SendEvent(id, 9, new Vector3(1, 2, 3));

        // Eleven sends give eleven entries although the handlers share one number, so no send
        // spilled into another shape.
        Assert.Equal(new[]
        {
            "0", $"1 {long.MaxValue}", "2 1 -2", "3 1 2 3", "4 1 2 3 4", "5 1 2 3 s", "6 Double 2.5", "7 t", "8 a b 3 4", "9 1 2 z", "10 9 1 2 3",
        }, log);
        Assert.Equal(11, bus.Count());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRunInThatSendAndTheNext()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        bus.RegistEvent(1, "Broken", () => throw new InvalidOperationException("handler failed"));
        bus.RegistEvent(1, "Second", () => log.Add("second"));
        bus.SendEvent(1);
        bus.SendEvent(1);
        Assert.Equal(new[] { "second", "second" }, log);
        // One error per send shows that the failing handler stays registered and is tried again.
        Assert.Equal(2, client.Errors.Count(e => e.Contains("InvalidOperationException") && e.Contains("handler failed")));
    }

    public static IEnumerable<object[]> ChangesDuringASend()
    {
        // What A does during the first send; then the calls of the first and of the second send.
        yield return new object[] { "remove self", "A B C", "B C" };
        // B is still called in the first send although A has just removed it: a running send works
        // through the handlers it had when it began.
        yield return new object[] { "remove next", "A B C", "A C" };
        yield return new object[] { "add D", "A B C", "A B C D" };
        // The nested send completes inside A, so X comes before B. It is missing from the second
        // send because A reacts once.
        yield return new object[] { "send 2", "A X B C", "A B C" };
    }

    [Theory]
    [MemberData(nameof(ChangesDuringASend))]
    public void AHandlerThatChangesTheListChangesItFromTheNextSendOn(string change, string first, string second)
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        var once = false;
        var b = new Probe("B", log);
        // Declared before it is assigned so that the lambda can name itself when it removes
        // itself.
        EventManager.EventHandler? a = null;
        a = () =>
        {
            log.Add("A");
            // Limits the change to the first send, so the second shows its lasting effect and not
            // a repeat of it.
            if (once) return;
            once = true;
            switch (change)
            {
                case "remove self": bus.RemoveEvent(1, "A", a); break;
                case "remove next": bus.RemoveEvent(1, "B", b.H0); break;
                case "add D": bus.RegistEvent(1, "D", () => log.Add("D")); break;
                case "send 2": bus.SendEvent(2); break;
            }
        };
        bus.RegistEvent(1, "A", a);
        bus.RegistEvent(1, "B", b.H0);
        bus.RegistEvent(1, "C", () => log.Add("C"));
        // Sits on number 2, which is reached just in the "send 2" case.
        bus.RegistEvent(2, "X", () => log.Add("X"));
        bus.SendEvent(1);
        var firstCalls = string.Join(' ', log);
        log.Clear();
        bus.SendEvent(1);
        Assert.Equal(first, firstCalls);
        Assert.Equal(second, string.Join(' ', log));
    }

    [Fact]
    public void ListFormsWorkNumberByNumberAndIgnoreAbsentLists()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        var p = new Probe("P", log);
        bus.RegistEvent(new[] { 100, 101 }, "P", p.H0);
        bus.RegistEvent(100, "Q", (long x) => log.Add("Q1"));
        // Q also listens on 100 but takes a number, so this send without arguments passes it by
        // and P is called twice.
        bus.SendEvent(new[] { 101, 100 });
        Assert.Equal("P P", string.Join(' ', log));

        log.Clear();
        bus.RemoveEvent(new[] { 101 }, "P", p.H0);
        bus.SendEvent(new[] { 100, 101 });
        Assert.Equal("P", string.Join(' ', log));

        // The casts choose the list overload, since a bare null would not say which one is meant.
        bus.RegistEvent((int[]?)null, "P", p.H0);
        bus.RemoveEvent((int[]?)null, "P", p.H0);
        bus.SendEvent((int[]?)null);
        // A null callback must not leave a record either, or the class would be blocked from
        // registering 5 later.
        bus.RegistEvent(5, "P", (EventManager.EventHandler?)null);
        Assert.False(bus.HasEvent(5, "P"));
        // What remains is P and Q on 100; P on 101 was removed above.
        Assert.Equal(2, bus.Count());
    }

    [Fact]
    public void CountSumsEveryShapeAndClearForgetsEverythingButLeavesUnusedShapesAbsent()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        var a = new Probe("A", log);
        var b = new Probe("B", log);
        bus.RegistEvent(5, "A", a.H0);
        bus.RegistEvent(5, "B", b.H0);
        bus.RegistEvent(6, "A", a.H7);
        // Two callbacks without arguments and one taking a string.
        Assert.Equal(3, bus.Count());
        Assert.True(bus.HasClass("A"));
        Assert.True(bus.HasEvent(6, "A"));

        bus.ClearAllEvent();
        Assert.Equal(0, bus.Count());
        Assert.False(bus.HasClass("A"));
        Assert.False(bus.HasShapeMap<EventManager.EventHandler2>());
        // Clearing empties the map of a shape that was used but keeps the map itself, while a
        // shape without registrations has none.
        Assert.True(bus.HasShapeMap<EventManager.EventHandler>());
        bus.SendEvent(5);
        Assert.Empty(log);

        // Works again because clearing drops the class records along with the callbacks; a
        // leftover record for A would refuse this.
        bus.RegistEvent(5, "A", a.H0);
        bus.SendEvent(5);
        Assert.Equal("A", string.Join(' ', log));
    }

    [Fact]
    public void ASendFromASecondThreadWaitsForTheRunningSend()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var order = new List<string>();
        // Set by the slow handler once it is running, and so once the first thread holds the bus's
        // lock; the second event lets the handler finish.
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bus.RegistEvent(1, "Slow", () =>
        {
            // The list's lock is released again before the wait below. Holding it across the wait
            // would block the test's own check of the list.
            lock (order) order.Add("slow begins");
            inside.Set();
            // The bus catches what a handler throws, so a timeout here shows up as a missing "slow
            // ends" in the final comparison.
            Assert.True(release.Wait(TimeSpan.FromSeconds(10)));
            lock (order) order.Add("slow ends");
        });
        bus.RegistEvent(2, "Other", () => { lock (order) order.Add("other"); });

        var first = new Thread(() => bus.SendEvent(1));
        first.Start();
        // The second sender must not start before this point, or it could take the bus's lock
        // first and finish.
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));
        var second = new Thread(() => bus.SendEvent(2));
        second.Start();
        // The second sender is parked on the bus's lock, not finished.
        Assert.True(SpinWait.SpinUntil(() => (second.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10)));
        lock (order) Assert.DoesNotContain("other", order);

        release.Set();
        Assert.True(first.Join(TimeSpan.FromSeconds(10)));
        Assert.True(second.Join(TimeSpan.FromSeconds(10)));
        // "other" comes last because its send could enter the bus only after the slow handler had
        // returned.
        Assert.Equal(new[] { "slow begins", "slow ends", "other" }, order);
    }

    [Fact]
    public void ASendFromInsideAHandlerOnTheSameThreadRunsAtOnce()
    {
        using var client = new TestClient();
        var bus = EventManager.Instance;
        var log = new List<string>();
        bus.RegistEvent(1, "Outer", () => { log.Add("outer"); bus.SendEvent(2, "x"); log.Add("outer after"); });
        bus.RegistEvent(2, "Inner", (string? s) => log.Add("inner " + s));
        // On a separate thread, a nested send that blocked on the bus's lock would make the timed
        // Join fail instead of stopping the test itself.
        var t = new Thread(() => bus.SendEvent(1));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "outer", "inner x", "outer after" }, log);
    }
}
