using Engine.Lua;
using Tests.Shared;

namespace Engine.Tests.Lua;

/// <summary>A test engine with a fresh Lua state and the sample types exposed.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        Engine = new TestEngine(inMemoryStore: true);
        LuaTypes.Register<Probe>();
        LuaTypes.Register<PacketLike>();
        State = LuaState.ResetForTests();
    }

    public TestEngine Engine { get; }

    public LuaState State { get; }

    public IEnumerable<string> Errors => Engine.Log.Errors;

    /// <summary>Runs text that must succeed and returns its first result.</summary>
    public object? Eval(string text)
    {
        var r = State.DoString(text);
        Assert.True(r is not null, "Lua failed: " + State.LastError);
        return r!.Length > 0 ? r[0] : null;
    }

    public void Dispose()
    {
        LuaState.ResetForTests();
        Engine.Dispose();
    }
}

/// <summary>A system class as scripts see it.</summary>
public class Probe
{
    public static Probe Shared { get; } = new();

    public static int StaticCounter;

    public const int Answer = 42;

    public readonly List<Action<int>> Handlers = new();

    public string Text { get; set; } = "";

    public long Number;

    public static long Add(long a, long b) => a + b;

    public object? Echo(object? value) => value;

    public PacketLike? EchoPacket(PacketLike? p) => p;

    public Probe Self() => this;

    public string Describe(int i) => "int";

    public string Describe(double d) => "double";

    public string Describe(string s) => "string";

    public void Throw(string message) => throw new InvalidOperationException(message);

    public object Unexposed() => new Unexposed();

    public void AddHandler(Action<int> h) => Handlers.Add(h);

    public Action<int> EchoHandler(Action<int> h) => h;

    public Func<int, int> MakeAdder(int n) => x => x + n;

    public byte[] Reverse(byte[] b) => b.Reverse().ToArray();

    /// <summary>The last array a script handed in, as .NET received it.</summary>
    public object?[]? LastSlots;

    public int Slots(object?[] slots)
    {
        LastSlots = slots;
        return slots.Length;
    }

    public long SumInts(int[] values) => values.Sum(v => (long)v);

    public bool CallBack(LuaFunction f) => f.Call();

    public void RemoveHandler(Action<int> h) => Handlers.Remove(h);

    public void Fire(int v)
    {
        foreach (var h in Handlers.ToArray()) h(v);
    }

    public bool TryParse(string s, out int value) => int.TryParse(s, out value);
}

/// <summary>Stands for the system's argument packet: a reference type that crosses both ways.</summary>
public sealed class PacketLike
{
    public readonly List<object?> Cells = new();

    public void Push(object? v) => Cells.Add(v);

    public int Count => Cells.Count;
}

public sealed class Unexposed
{
}
