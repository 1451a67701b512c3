using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// The registry of patch slots by class and key. Classes make their slots as static readonly
/// fields (<see cref="Create(Type, string, Action{bool})"/>, written by the build for
/// <c>[Patchable]</c> classes); scripts reach them by <c>patch(class, key, fn)</c> and
/// <c>unpatch(class, key)</c>, where class is the class's name in <c>CS</c>.
/// </summary>
public static class PatchSlots
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<(Type, string), PatchSlot> s_slots = new();
    private static readonly List<PatchSlot> s_byId = new();

    public static PatchSlot Create<T>(string key) => Create(typeof(T), key);

    /// <summary>Like <see cref="Create(Type, string)"/>, and tells <paramref name="armed"/> at
    /// once and on every change whether calls must go to the replacement (patched, and not inside
    /// the original that the replacement called). The generated entries keep this in a static
    /// flag of their own class and check it before <see cref="PatchSlot.Active"/>: one read of a
    /// static field and a branch while the method is unpatched.</summary>
    public static PatchSlot Create(Type type, string key, Action<bool> armed)
    {
        ArgumentNullException.ThrowIfNull(armed);
        var slot = Create(type, key);
        lock (s_gate) slot.Watch(armed);
        return slot;
    }

    /// <summary>The slot of the method that <paramref name="key"/> names in <paramref name="type"/>;
    /// one slot per method however often it is asked for. An unknown key is refused, with the
    /// keys that the class has.</summary>
    public static PatchSlot Create(Type type, string key)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(key);
        var keys = PatchKeys.Of(type);
        if (!keys.TryGetValue(key, out var method))
            throw new ArgumentException($"{type.Name} has no method with the slot key '{key}' (keys: {string.Join(", ", keys.Keys)})", nameof(key));
        lock (s_gate)
        {
            if (s_slots.TryGetValue((type, key), out var slot)) return slot;
            slot = new PatchSlot(s_byId.Count, type, key, method);
            s_byId.Add(slot);
            s_slots[(type, key)] = slot;
            return slot;
        }
    }

    /// <summary>The slot of an exposed class by its script name; the class's slots are made
    /// first if the class has not been used yet.</summary>
    public static PatchSlot Resolve(string? className, string? key)
    {
        if (string.IsNullOrEmpty(className) || string.IsNullOrEmpty(key)) throw new ArgumentException("a class name and a method key are needed");
        var b = LuaTypes.ByName(className) ?? throw new ArgumentException($"class '{className}' is not exposed to scripts");
        RuntimeHelpers.RunClassConstructor(b.Type.TypeHandle);
        lock (s_gate)
        {
            if (s_slots.TryGetValue((b.Type, key), out var slot)) return slot;
            var have = s_slots.Keys.Where(k => k.Item1 == b.Type).Select(k => k.Item2).ToArray();
            throw new ArgumentException($"{className} has no patch slot '{key}'" + (have.Length > 0 ? $" (slots: {string.Join(", ", have)})" : " (the class has no slots)"));
        }
    }

    internal static PatchSlot ById(int id)
    {
        lock (s_gate) return s_byId[id];
    }

    /// <summary>Every slot that is patched now.</summary>
    public static IReadOnlyList<PatchSlot> Patched()
    {
        lock (s_gate) return s_byId.Where(s => s.IsPatched).ToArray();
    }

    internal static void UnpatchAll()
    {
        PatchSlot[] all;
        lock (s_gate) all = s_byId.ToArray();
        foreach (var s in all) s.Unpatch();
    }
}
