using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Bench;

/// <summary>
/// The Lua binding against raw KeraLua in the same run: a call from .NET into a Lua function
/// with two integers (held, and as a typed callback delegate), the received-message callback
/// "GetData", a call from Lua into a .NET method, and the cost of the generated patch-slot check
/// of a method that is not patched, against the same method without one (with its body called,
/// and with its body inlined). NLua runs the first two cases as well, for comparison. The costs
/// of the state's guards (watchdog, allocator) are in BenchLuaGuards.cs.
/// </summary>
public static partial class BenchLua
{
    public sealed record Figure(string Name, double Nanoseconds, string BaselineName, double BaselineNanoseconds, string? Target = null)
    {
        public double Ratio => Nanoseconds / BaselineNanoseconds;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Name,-28} {Nanoseconds,8:F2} ns   {BaselineName,-24} {BaselineNanoseconds,8:F2} ns   ratio {Ratio:F2}   difference {Nanoseconds - BaselineNanoseconds:F2} ns");
    }

    /// <summary>Exposed to the scripts of the benchmark.</summary>
    public sealed class Target
    {
        public static long Add(long a, long b) => a + b;

        public long AddTo(long a, long b) => a + b;

        public static long Length(string s) => s.Length;
    }

    /// <summary>The same method with and without its slot check: the generated entries of
    /// <c>Checked</c> and <c>Small</c> against plain methods with the same bodies, kept out of
    /// line (a call each) and inlinable respectively.</summary>
    [Patchable]
    public sealed partial class Slots
    {
        [Patched]
        [MethodImpl(MethodImplOptions.NoInlining)]
        private int CheckedCore(int a) => a + 1;

        [NoPatch("the baseline: the same body without a slot")]
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Plain(int a) => a + 1;

        [Patched]
        private int SmallCore(int a) => a + 1;

        [NoPatch("the baseline: the same body without a slot")]
        public int SmallPlain(int a) => a + 1;
    }

    /// <summary>Bytes allocated per call on the .NET side, for the routes that must allocate nothing.</summary>
    public sealed record Bytes(string Name, double PerCall);

    public static IReadOnlyList<Figure> Measure(int iterations) => Measure(iterations, new List<Bytes>());

    public static IReadOnlyList<Figure> Measure(int iterations, List<Bytes> bytes)
    {
        LuaTypes.Register<Target>();
        var state = Client.Scripting.LuaComponent.luaEnv;
        var raw = new KeraLua.Lua(openLibs: true);
        using var nlua = new NLua.Lua();
        try
        {
            var getData = GetDataIntoLua(state, raw, iterations, bytes);
            return new[]
            {
                CallIntoLua(state, raw, iterations),
                CallFromLua(state, raw, iterations),
                StringFromLua(state, raw, iterations, 1, bytes),
                StringFromLua(state, raw, iterations, 1000, bytes),
                UnpatchedSlot(iterations * 10),
                UnpatchedInlinedSlot(iterations * 10),
                NLuaCallIntoLua(nlua, raw, iterations),
                NLuaCallFromLua(nlua, raw, iterations),
                DelegateIntoLua(state, raw, iterations, bytes),
                getData[0],
                getData[1],
                WatchdogOnAndOff(state, iterations),
                StandingHookOnRaw(iterations),
                LuaLoop(state, raw, iterations * 10),
                CoroutineLoop(state, raw, iterations * 10),
                AllocationChurn(state, raw, iterations),
            // A tenth of the steps: a library call costs a microsecond or more, and one chunk of two
            // million of them would run into the scripts' five-second call limit.
            }.Concat(BoundedLibrary(state, raw, Math.Max(1, iterations / 10))).ToArray();
        }
        finally
        {
            raw.Close();
        }
    }

    private static int RawRef(KeraLua.Lua raw, string global, string code)
    {
        raw.DoString(code);
        raw.GetGlobal(global);
        return raw.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>Raw KeraLua: a function through a registry reference, two integers in, one out.</summary>
    private static long RawAdd(KeraLua.Lua raw, int rawRef, int n)
    {
        long sum = 0;
        for (var i = 0; i < n; i++)
        {
            raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
            raw.PushInteger(i);
            raw.PushInteger(2);
            raw.PCall(2, 1, 0);
            sum += raw.ToInteger(-1);
            raw.Pop(1);
        }
        return sum;
    }

    private static double BytesPerCall(Action<int> run, int n)
    {
        run(Math.Min(n, 1000));
        var before = GC.GetAllocatedBytesForCurrentThread();
        run(n);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }

    private static Figure DelegateIntoLua(LuaState state, KeraLua.Lua raw, int n, List<Bytes> bytes)
    {
        state.DoString("BenchShapes = { add = function(a, b) return a + b end }");
        Client.Scripting.DefineLuaDelegate.GetFunc("BenchShapes", "add", out Client.Scripting.DefineLuaDelegate.FuncIntWithInt2? add);
        var d = add ?? throw new InvalidOperationException("no delegate");
        var rawRef = RawRef(raw, "bench_shape_add", "function bench_shape_add(a, b) return a + b end");
        void Ours(int count)
        {
            for (var i = 0; i < count; i++) d(i, 2);
        }
        var (ours, baseline) = Pair(() =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += d(i, 2);
            return sum;
        }, () => RawAdd(raw, rawRef, n), n);
        bytes.Add(new Bytes("typed callback delegate (2 ints)", BytesPerCall(Ours, n)));
        state.SetGlobal("BenchShapes", null);
        return new Figure("typed callback delegate (2 ints)", ours, "raw KeraLua", baseline, "<= 1.3x raw");
    }

    /// <summary>"GetData", the callback every received message goes to: the held shape
    /// (<c>FuncWithInt</c>), and the net sink's entry around it (thread check, pick-up), each
    /// against raw KeraLua calling a function of one integer through a registry reference.</summary>
    private static Figure[] GetDataIntoLua(LuaState state, KeraLua.Lua raw, int n, List<Bytes> bytes)
    {
        var oldGetData = state.GetGlobal("GetData");
        var oldHeld = Client.Scripting.LuaComponent.GetData;
        try
        {
            state.DoString("GetData = function(key) bench_key = key end");
            Client.Scripting.LuaComponent.GetData = null;
            _ = Client.Scripting.LuaComponent.luaEnv; // holds the new "GetData"
            var held = Client.Scripting.LuaComponent.GetData ?? throw new InvalidOperationException("GetData is not held");
            var sink = Client.Scripting.LuaNetSink.Instance;
            var rawRef = RawRef(raw, "GetData", "function GetData(key) bench_key = key end");
            long Raw()
            {
                for (var i = 0; i < n; i++)
                {
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
                    raw.PushInteger(i);
                    raw.PCall(1, 0, 0);
                }
                return 0;
            }
            void Held(int count)
            {
                for (var i = 0; i < count; i++) held(i);
            }
            void Sink(int count)
            {
                for (var i = 0; i < count; i++) sink.GetData(i);
            }
            var (heldNs, rawNs) = Pair(() =>
            {
                Held(n);
                return 0;
            }, Raw, n);
            var (sinkNs, rawNs2) = Pair(() =>
            {
                Sink(n);
                return 0;
            }, Raw, n);
            bytes.Add(new Bytes("GetData, held callback", BytesPerCall(Held, n)));
            bytes.Add(new Bytes("GetData through the net sink", BytesPerCall(Sink, n)));
            return new[]
            {
                new Figure("GetData callback (1 int)", heldNs, "raw KeraLua", rawNs, "<= 1.3x raw"),
                new Figure("GetData through the net sink", sinkNs, "raw KeraLua", rawNs2),
            };
        }
        finally
        {
            state.SetGlobal("GetData", oldGetData);
            Client.Scripting.LuaComponent.GetData = oldHeld;
        }
    }

    private static Figure CallIntoLua(LuaState state, KeraLua.Lua raw, int n)
    {
        state.DoString("function bench_add(a, b) return a + b end");
        using var fn = state.GetFunction("bench_add")!;
        var rawRef = RawRef(raw, "bench_add", "function bench_add(a, b) return a + b end");

        var (ours, baseline) = Pair(() => HeldAdd(fn, n), () => RawAdd(raw, rawRef, n), n);
        return new Figure(".NET calls Lua (2 ints)", ours, "raw KeraLua", baseline, "<= 2x raw, < 100 ns");
    }

    private static long HeldAdd(LuaFunction fn, int n)
    {
        long sum = 0;
        for (var i = 0; i < n; i++)
        {
            fn.TryCall(i, 2, out long r);
            sum += r;
        }
        return sum;
    }

    private static readonly KeraLua.LuaFunction s_rawAdd = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
        return 1;
    };

    private static Figure CallFromLua(LuaState state, KeraLua.Lua raw, int n)
    {
        raw.Register("raw_add", s_rawAdd);
        var loop = "local add = {0} local s = 0 for i = 1, {1} do s = s + add(i, 2) end return s";
        using var ours = state.Load(string.Format(CultureInfo.InvariantCulture, loop, "CS.BenchLua_Target.Add", n))!;
        var rawChunk = string.Format(CultureInfo.InvariantCulture, loop, "raw_add", n);
        var (oursNs, rawNs) = Pair(() => ours.Invoke<long>(), () =>
        {
            raw.DoString(rawChunk);
            return 0;
        }, n);
        return new Figure("Lua calls .NET (2 ints)", oursNs, "raw KeraLua function", rawNs);
    }

    private static readonly KeraLua.LuaFunction s_rawLength = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushInteger(l.ToString(1).Length);
        return 1;
    };

    /// <summary>Lua hands .NET a short string: one name again and again, or one of
    /// <paramref name="distinct"/> names in turn (more than the binding keeps of recent reads).</summary>
    private static Figure StringFromLua(LuaState state, KeraLua.Lua raw, int n, int distinct, List<Bytes> bytes)
    {
        raw.Register("raw_length", s_rawLength);
        var loop = "local f = {0} local names = {{}} for i = 1, {2} do names[i] = '剑 Sword no. ' .. i end "
            + "return function(count) local s = 0 for i = 1, count do s = s + f(names[i % {2} + 1]) end return s end";
        using var ours = state.Load(string.Format(CultureInfo.InvariantCulture, loop, "CS.BenchLua_Target.Length", n, distinct))!.Invoke<LuaFunction>();
        var rawChunk = string.Format(CultureInfo.InvariantCulture, loop, "raw_length", n, distinct);
        raw.DoString("raw_loop = (function() " + rawChunk + " end)()");
        var (oursNs, rawNs) = Pair(() => ours.TryCall(n, out long s) ? s : 0, () =>
        {
            raw.DoString("raw_loop(" + n.ToString(CultureInfo.InvariantCulture) + ")");
            return 0;
        }, n);
        var label = distinct == 1 ? "Lua calls .NET (the same string)" : "Lua calls .NET (" + distinct + " strings in turn)";
        if (distinct == 1) bytes.Add(new Bytes(label, BytesPerCall(count => ours.TryCall(count, out long _), n)));
        return new Figure(label, oursNs, "raw KeraLua function", rawNs);
    }

    private static Figure NLuaCallIntoLua(NLua.Lua nlua, KeraLua.Lua raw, int n)
    {
        nlua.DoString("function bench_add(a, b) return a + b end");
        using var fn = nlua.GetFunction("bench_add");
        raw.DoString("function bench_add(a, b) return a + b end");
        var (ours, baseline) = Pair(() =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += (long)fn.Call(i, 2)[0];
            return sum;
        }, () =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++)
            {
                raw.GetGlobal("bench_add");
                raw.PushInteger(i);
                raw.PushInteger(2);
                raw.PCall(2, 1, 0);
                sum += raw.ToInteger(-1);
                raw.Pop(1);
            }
            return sum;
        }, n);
        return new Figure("NLua: .NET calls Lua", ours, "raw KeraLua, by name", baseline);
    }

    private static Figure NLuaCallFromLua(NLua.Lua nlua, KeraLua.Lua raw, int n)
    {
        nlua.RegisterFunction("nlua_add", typeof(Target).GetMethod(nameof(Target.Add)));
        var loop = "local add = {0} local s = 0 for i = 1, {1} do s = s + add(i, 2) end return s";
        var ours = string.Format(CultureInfo.InvariantCulture, loop, "nlua_add", n);
        var rawChunk = string.Format(CultureInfo.InvariantCulture, loop, "raw_add", n);
        var (oursNs, rawNs) = Pair(() =>
        {
            nlua.DoString(ours);
            return 0;
        }, () =>
        {
            raw.DoString(rawChunk);
            return 0;
        }, n);
        return new Figure("NLua: Lua calls .NET", oursNs, "raw KeraLua function", rawNs);
    }

    private static Figure UnpatchedSlot(int n)
    {
        var s = new Slots();
        var (withSlot, plain) = Pair(() =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += s.Checked(i);
            return sum;
        }, () =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += s.Plain(i);
            return sum;
        }, n);
        return new Figure("unpatched method with slot", withSlot, "same method, no slot", plain, "difference <= 1 ns");
    }

    private static Figure UnpatchedInlinedSlot(int n)
    {
        var s = new Slots();
        var (withSlot, plain) = Pair(() =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += s.Small(i);
            return sum;
        }, () =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++) sum += s.SmallPlain(i);
            return sum;
        }, n);
        return new Figure("unpatched entry, inlined", withSlot, "same body inlined, no slot", plain, "difference <= 1 ns");
    }

    /// <summary>Nanoseconds per iteration of each of two loops, the best of seven timed runs
    /// after a warm-up; the two take turns so that a busy machine slows both alike.</summary>
    internal static (double, double) Pair(Func<long> first, Func<long> second, int iterations)
    {
        first();
        second();
        double a = double.MaxValue, b = double.MaxValue;
        for (var k = 0; k < 7; k++)
        {
            a = Math.Min(a, Time(first, iterations));
            b = Math.Min(b, Time(second, iterations));
        }
        return (a, b);
    }

    private static double Time(Func<long> run, int iterations)
    {
        var sw = Stopwatch.StartNew();
        GC.KeepAlive(run());
        return sw.Elapsed.TotalNanoseconds / iterations;
    }
}

/// <summary>The Lua binding benchmarks in the common report ("lua").</summary>
public sealed class LuaBenchmark : IBenchmark
{
    public string Name => "lua";

    public void Run(BenchContext context)
    {
        var bytes = new List<BenchLua.Bytes>();
        var figures = BenchLua.Measure(context.Scale(2_000_000), bytes);
        foreach (var f in figures)
            context.Report.Add("lua: " + f.Name + " (baseline " + f.BaselineName + ")", f.Nanoseconds, "ns", f.BaselineNanoseconds, f.Target);
        foreach (var b in bytes)
            context.Report.Add("lua: bytes per call, " + b.Name, b.PerCall, "B", null, "0 B");
    }
}
