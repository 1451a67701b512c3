using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Bench;

/// <summary>
/// The Lua binding against raw KeraLua in the same run: a call from .NET into a Lua function
/// with two integers, a call from Lua into a .NET method, and the cost of the generated
/// patch-slot check of a method that is not patched, against the same method without one (with
/// its body called, and with its body inlined). NLua runs the first two cases as well, for
/// comparison.
/// </summary>
public static partial class BenchLua
{
    public sealed record Figure(string Name, double Nanoseconds, string BaselineName, double BaselineNanoseconds)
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

    public static IReadOnlyList<Figure> Measure(int iterations)
    {
        LuaTypes.Register<Target>();
        var state = LuaState.Main;
        var raw = new KeraLua.Lua(openLibs: true);
        using var nlua = new NLua.Lua();
        try
        {
            return new[]
            {
                CallIntoLua(state, raw, iterations),
                CallFromLua(state, raw, iterations),
                UnpatchedSlot(iterations * 10),
                UnpatchedInlinedSlot(iterations * 10),
                NLuaCallIntoLua(nlua, raw, iterations),
                NLuaCallFromLua(nlua, raw, iterations),
            };
        }
        finally
        {
            raw.Close();
        }
    }

    private static Figure CallIntoLua(LuaState state, KeraLua.Lua raw, int n)
    {
        state.DoString("function bench_add(a, b) return a + b end");
        using var fn = state.GetFunction("bench_add")!;
        raw.DoString("function bench_add(a, b) return a + b end");
        raw.GetGlobal("bench_add");
        var rawRef = raw.Ref(KeraLua.LuaRegistry.Index);

        var (ours, baseline) = Pair(() =>
        {
            long sum = 0;
            for (var i = 0; i < n; i++)
            {
                fn.TryCall(i, 2, out long r);
                sum += r;
            }
            return sum;
        }, () =>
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
        }, n);
        return new Figure(".NET calls Lua (2 ints)", ours, "raw KeraLua", baseline);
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
        return new Figure("unpatched method with slot", withSlot, "same method, no slot", plain);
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
        return new Figure("unpatched entry, inlined", withSlot, "same body inlined, no slot", plain);
    }

    /// <summary>Nanoseconds per iteration of each of two loops, the best of seven timed runs
    /// after a warm-up; the two take turns so that a busy machine slows both alike.</summary>
    private static (double, double) Pair(Func<long> first, Func<long> second, int iterations)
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
        var figures = BenchLua.Measure(context.Scale(2_000_000));
        string?[] targets = { "<= 2x raw, < 100 ns", null, "difference <= 1 ns", "difference <= 1 ns", null, null };
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            context.Report.Add("lua: " + f.Name + " (baseline " + f.BaselineName + ")", f.Nanoseconds, "ns", f.BaselineNanoseconds, targets[i]);
        }
    }
}
