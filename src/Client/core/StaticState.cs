using System.Collections;
using System.Reflection;

namespace Client.Core;

/// <summary>
/// The client's state held in statics, as a test process puts it back between tests. A class
/// that keeps state in statics joins from its static constructor (<see cref="Register"/>): its
/// static fields are read once, right after their initialisers ran, and every reset writes those
/// first values back (a collection gets its first contents back). A field added to a joined class
/// is therefore put back without anyone listing it. Each singleton joins when it is made, and work
/// that an instance started (the worker threads) is stopped through <see cref="Track"/>.
/// The running game joins too but never resets; a member that must survive resets carries
/// <see cref="KeptAcrossTestsAttribute"/>.
/// </summary>
internal static class StaticState
{
    /// <summary>What one joined class started with.</summary>
    private sealed class Owner
    {
        public required Type Type { get; init; }
        public required (FieldInfo Field, object? Value, object[]? Contents)[] Fields { get; init; }
        public Action? Reset { get; init; }
    }

    private static readonly object s_gate = new();
    [KeptAcrossTests("the registry itself")]
    private static readonly List<Owner> s_owners = new();
    [KeptAcrossTests("the registry itself")]
    private static readonly Dictionary<Type, Owner> s_byType = new();
    [KeptAcrossTests("the registry itself")]
    private static readonly List<Action> s_tracked = new();
    [KeptAcrossTests("the registry itself")]
    private static readonly List<FieldInfo> s_unrestorable = new();

    /// <summary>
    /// Joins <paramref name="owner"/>: its static fields as they are now are what a reset writes
    /// back. Call it last in the static constructor. <paramref name="reset"/> runs after the fields
    /// are back, for state a field value cannot carry (an object that was changed in place).
    /// Joining twice keeps the first values.
    /// </summary>
    public static void Register(Type owner, Action? reset = null)
    {
        lock (s_gate)
        {
            if (s_byType.ContainsKey(owner)) return;
            var fields = new List<(FieldInfo, object?, object[]?)>();
            foreach (var f in StaticFields(owner))
            {
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                try
                {
                    var value = f.GetValue(null);
                    fields.Add((f, value, Contents(f, value)));
                }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FieldAccessException or TargetInvocationException)
                {
                    // Joining never fails a class's start; the field is reported instead.
                    s_unrestorable.Add(f);
                }
            }
            var entry = new Owner { Type = owner, Fields = fields.ToArray(), Reset = reset };
            s_owners.Add(entry);
            s_byType[owner] = entry;
        }
    }

    /// <summary>Undoes something an instance started (stops its threads) at the next reset, once.</summary>
    public static void Track(Action undo)
    {
        lock (s_gate) s_tracked.Add(undo);
    }

    /// <summary>Whether <paramref name="owner"/> has joined.</summary>
    public static bool IsRegistered(Type owner)
    {
        lock (s_gate) return s_byType.ContainsKey(owner);
    }

    /// <summary>The joined classes, in the order they joined.</summary>
    public static Type[] Registered
    {
        get
        {
            lock (s_gate) return s_owners.Select(o => o.Type).ToArray();
        }
    }

    /// <summary>Fields whose first contents a reset cannot write back (a collection without an <c>Add</c> that started with items).</summary>
    public static FieldInfo[] Unrestorable
    {
        get
        {
            lock (s_gate) return s_unrestorable.ToArray();
        }
    }

    /// <summary>The static fields of a type that hold state: not constants, not the build's patch-slot flags (they follow their slots).</summary>
    public static IEnumerable<FieldInfo> StaticFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !IsPatchSlotFlag(f) && f.GetCustomAttribute<KeptAcrossTestsAttribute>() is null && !KeptProperty(f));

    /// <summary>Whether a readonly field's value is state (a collection with a <c>Clear</c>), not a constant.</summary>
    public static bool IsCollection(Type type) =>
        !type.IsArray && type.GetMethod("Clear", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null;

    private static bool IsPatchSlotFlag(FieldInfo f) => f.Name.StartsWith("s_patch_", StringComparison.Ordinal);

    /// <summary>An auto-property's field follows the property's mark.</summary>
    private static bool KeptProperty(FieldInfo f)
    {
        if (!f.Name.StartsWith('<')) return false;
        var end = f.Name.IndexOf('>');
        if (end < 2) return false;
        var property = f.DeclaringType!.GetProperty(f.Name[1..end], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.GetCustomAttribute<KeptAcrossTestsAttribute>() is not null;
    }

    /// <summary>The items of a collection value, kept to be written back; null for anything else.</summary>
    private static object[]? Contents(FieldInfo f, object? value)
    {
        if (value is null || !IsCollection(value.GetType())) return null;
        var items = new List<object>();
        switch (value)
        {
            case IDictionary d:
                // The non-generic enumerator gives the entries as DictionaryEntry.
                var entries = d.GetEnumerator();
                while (entries.MoveNext()) items.Add(entries.Entry);
                break;
            case IEnumerable e:
                foreach (var item in e) items.Add(item);
                break;
        }
        if (items.Count > 0 && value is not IDictionary && value is not IList && AddMethod(value.GetType()) is null)
            s_unrestorable.Add(f);
        return items.ToArray();
    }

    private static MethodInfo? AddMethod(Type collection) =>
        collection.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1);

    /// <summary>Writes back the first values and contents of the given joined classes (and runs their own resets), in order; a class not joined yet has changed nothing.</summary>
    public static void Reset(params Type[] owners)
    {
        foreach (var owner in owners)
        {
            Owner? entry;
            lock (s_gate) s_byType.TryGetValue(owner, out entry);
            if (entry is not null) Restore(entry);
        }
    }

    /// <summary>Undoes what instances started, then puts every joined class back; only tests sharing one process use it.</summary>
    public static void ResetAllForTests()
    {
        Action[] tracked;
        Owner[] owners;
        lock (s_gate)
        {
            tracked = s_tracked.ToArray();
            s_tracked.Clear();
            owners = s_owners.ToArray();
        }
        foreach (var undo in tracked) undo();
        foreach (var o in owners) Restore(o);
    }

    private static void Restore(Owner o)
    {
        foreach (var (field, value, contents) in o.Fields)
        {
            if (!field.IsInitOnly) field.SetValue(null, value);
            if (contents is not null && value is not null) Refill(value, contents);
        }
        o.Reset?.Invoke();
    }

    private static void Refill(object collection, object[] contents)
    {
        collection.GetType().GetMethod("Clear", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.Invoke(collection, null);
        if (contents.Length == 0) return;
        switch (collection)
        {
            case IDictionary d:
                foreach (DictionaryEntry e in contents) d[e.Key] = e.Value;
                break;
            case IList l:
                foreach (var item in contents) l.Add(item);
                break;
            default:
                var add = AddMethod(collection.GetType());
                if (add is null) break;
                foreach (var item in contents) add.Invoke(collection, [item]);
                break;
        }
    }
}

/// <summary>
/// A static member that keeps its value from one test to the next on purpose (a process-wide
/// registration, a cache of what never changes, a pool of spare buffers); the reason says which.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class KeptAcrossTestsAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
