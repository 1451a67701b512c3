using System.Reflection;
using System.Runtime.CompilerServices;
using Client.App;
using Client.Core;

namespace Client.Tests.Core;

/// <summary>
/// What one test leaves in the client's statics is put back before the next: every class that
/// keeps state in statics has joined <see cref="StaticState"/>, and a reset writes back each
/// field's first value and each collection's first contents.
/// </summary>
public class StaticStateTest
{
    private static class Sample
    {
        public static int Count = 3;
        public static string Name = "first";
        public static Func<int>? Hook;
        public static List<int> Reassigned = new() { 1 };
        public static readonly List<string> Items = new() { "a", "b" };
        public static readonly Dictionary<string, int> Table = new() { ["x"] = 1 };
        public static readonly HashSet<int> Seen = new() { 7 };
        public static readonly Stack<int> Started = new(new[] { 1 });
        public static readonly Queue<int> Spare = new();
        public static int ResetRuns;

        static Sample() => StaticState.Register(typeof(Sample), static () => ResetRuns++);
    }

    /// <summary>The static members of a client type that hold state: assignable fields and collections, not constants.</summary>
    private static IEnumerable<FieldInfo> StateOf(Type type) =>
        StaticState.StaticFields(type).Where(f => !f.IsInitOnly || StaticState.IsCollection(f.FieldType));

    private static IEnumerable<Type> ClientTypes() =>
        typeof(ClientComposition).Assembly.GetTypes().Where(t => !t.Name.StartsWith('<') && !t.IsDefined(typeof(CompilerGeneratedAttribute)));

    [Fact]
    public void EveryStaticMemberOfTheClientIsPutBackBetweenTestsOrKeptOnPurpose()
    {
        using var client = new TestClient();
        _ = TimeMgr.Instance; // one singleton made, so the singletons' holder has joined in a closed form
        var missing = new List<string>();
        foreach (var type in ClientTypes())
        {
            var state = StateOf(type).ToList();
            if (state.Count == 0) continue;
            if (type.IsGenericTypeDefinition)
            {
                if (!StaticState.Registered.Any(r => r.IsGenericType && r.GetGenericTypeDefinition() == type))
                    missing.Add(type.Name + " (no closed form has joined)");
                continue;
            }
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!StaticState.IsRegistered(type))
                missing.Add(type.FullName + ": " + string.Join(", ", state.Select(f => f.Name)));
        }
        Assert.True(missing.Count == 0, "static state neither joined to StaticState (a static constructor calling StaticState.Register) nor marked [KeptAcrossTests]:\n" + string.Join("\n", missing));
        var unrestorable = StaticState.Unrestorable.Where(f => f.DeclaringType!.Assembly == typeof(ClientComposition).Assembly).Select(f => f.DeclaringType!.Name + "." + f.Name);
        Assert.Empty(unrestorable);
    }

    [Fact]
    public void AResetWritesBackTheFirstValuesAndContentsAndRunsTheClassesOwnReset()
    {
        var runs = Sample.ResetRuns;
        Sample.Count = 9;
        Sample.Name = "changed";
        Sample.Hook = static () => 1;
        var first = Sample.Reassigned;
        first.Add(2);
        Sample.Reassigned = new List<int> { 5 };
        Sample.Items.Clear();
        Sample.Items.Add("z");
        Sample.Table["y"] = 2;
        Sample.Table.Remove("x");
        Sample.Seen.Add(8);
        Sample.Spare.Enqueue(4);

        StaticState.Reset(typeof(Sample));

        Assert.Equal((3, "first", (Func<int>?)null), (Sample.Count, Sample.Name, Sample.Hook));
        Assert.Same(first, Sample.Reassigned);
        Assert.Equal([1], Sample.Reassigned);
        Assert.Equal(["a", "b"], Sample.Items);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1 }, Sample.Table);
        Assert.Equal([7], Sample.Seen);
        Assert.Empty(Sample.Spare);
        Assert.Equal(runs + 1, Sample.ResetRuns);
        // a collection that started with items and has no Add cannot be refilled: it is reported, not silently emptied of its meaning
        Assert.Contains(StaticState.Unrestorable, f => f.Name == nameof(Sample.Started));
    }

    [Fact]
    public void TheResetOfATestProcessPutsBackEveryChangedValueOfTheJoinedClasses()
    {
        using var client = new TestClient();
        ClientRuntime.ResetForTests();
        var owners = StaticState.Registered.Where(t => t.Assembly == typeof(ClientComposition).Assembly && !t.IsGenericType).ToList();
        var fields = owners.SelectMany(StateOf).Where(f => !f.IsInitOnly && Changed(f.FieldType, null) is not null).ToList();
        Assert.Contains(fields, f => f.DeclaringType == typeof(AppConst) && f.Name == nameof(AppConst.HotFixUrl));
        var first = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Changed(f.FieldType, first[f]));

        ClientRuntime.ResetForTests();

        Assert.Empty(fields.Where(f => !Equals(first[f], f.GetValue(null))).Select(f => f.DeclaringType!.Name + "." + f.Name));
    }

    /// <summary>A value of a plain type that differs from <paramref name="value"/>; null for other types.</summary>
    private static object? Changed(Type type, object? value) => type switch
    {
        _ when type == typeof(bool) => !(bool)(value ?? false),
        _ when type == typeof(int) => (int)(value ?? 0) + 1,
        _ when type == typeof(long) => (long)(value ?? 0L) + 1,
        _ when type == typeof(short) => (short)((short)(value ?? (short)0) + 1),
        _ when type == typeof(float) => (float)(value ?? 0f) + 1,
        _ when type == typeof(double) => (double)(value ?? 0d) + 1,
        _ when type == typeof(string) => (string?)value + "-changed",
        _ => null,
    };
}
