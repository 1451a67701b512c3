/*
 * Duplicates a scene-object tree in passes whose order matters. Make first builds the objects and
 * transforms, recording each source and its copy in a map. Instantiate then adds the components
 * under an inactive root, and CopyValues fills them, swapping references through the finished map.
 * Enabled flags and the root's active state come last. The member list reflected for a component
 * type is cached. A component or member that raises one of the expected exceptions is logged and
 * skipped, so a copy can come back incomplete.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// Copies a live scene-object tree (a row or entry template kept in a window): objects with their
/// names, tags, layers, active states and rectangles, and every component with its public
/// settable fields and properties. References to objects and components inside the copied tree
/// point at their copies; other references are shared. Control events are not copied (their
/// listeners belong to the original); nothing wakes before every value is in place.
/// </summary>
public static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, Member[]> s_members = new();

    /// <summary>
    /// Exactly one of the two is set, as Members builds it; the `!` on Property relies on that.
    /// </summary>
    private readonly record struct Member(FieldInfo? Field, PropertyInfo? Property)
    {
        public object? Get(object o) => Field is not null ? Field.GetValue(o) : Property!.GetValue(o);

        public void Set(object o, object? v)
        {
            if (Field is not null) Field.SetValue(o, v);
            else Property!.SetValue(o, v);
        }

        public string Name => Field?.Name ?? Property!.Name;
    }

    /// <summary>A copy of <paramref name="original"/>, placed under <paramref name="parent"/> (local values kept) when given.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object \"{original.Name}\"");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject From, GameObject To)>();
        var root = Make(original, null, map, pairs);
        // An inactive root keeps the added components asleep until the last step, whatever the
        // active flags below it.
        root.SetActive(false);
        if (parent.IsAlive()) root.Transform.SetParent(parent, worldPositionStays: false);
        CopyTransform(original.Transform, root.Transform);
        var comps = new List<(Component From, Component To)>();
        foreach (var (from, to) in pairs)
        {
            foreach (var c in from.Components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                try
                {
                    var copy = to.AddComponent(c.GetType());
                    // When adding fails there is no map entry, so members referring to that
                    // component keep pointing at the source's one.
                    map[c] = copy;
                    comps.Add((c, copy));
                }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or TargetInvocationException or InvalidOperationException)
                {
                    EngineLog.Error($"copy of \"{original.Name}\": cannot add {c.GetType().Name} to \"{to.Name}\": {e.Message}");
                }
            }
        }
        // Runs only after all components are added, because a value may refer to a component
        // further down the tree.
        foreach (var (from, to) in comps) CopyValues(from, to, map);
        foreach (var (from, to) in comps)
            if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static GameObject Make(GameObject from, GameObject? parent, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> pairs)
    {
        var go = new GameObject(from.Name, from.Transform is RectTransform) { Tag = from.Tag, Layer = from.Layer };
        map[from] = go;
        // Transforms are mapped here because the component pass skips them: each copy already has
        // its own.
        map[from.Transform] = go.Transform;
        pairs.Add((from, go));
        // The root skips this block: Instantiate parents it first and then copies its transform,
        // since a rectangle's position depends on its parent.
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
            if (!from.ActiveSelf) go.SetActive(false);
            CopyTransform(from.Transform, go.Transform);
        }
        for (var i = 0; i < from.Transform.ChildCount; i++) Make(from.Transform.GetChild(i).GameObject, go, map, pairs);
        return go;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform a && to is RectTransform b)
        {
            b.Pivot = a.Pivot;
            b.SetLayout(a.AnchorMin, a.AnchorMax, a.AnchoredPosition, a.SizeDelta);
            var lp = b.LocalPosition;
            // Only Z comes from the source; X and Y stay as the layout computed them for the new
            // parent. Example: with both anchors at 1, anchored X -10 and a centred parent pivot,
            // local X is 40 in a parent 100 wide but 90 in one 200 wide. Writing 40 there would
            // turn the anchored X into -60.
            b.LocalPosition = new Vector3(lp.X, lp.Y, a.LocalPosition.Z);
        }
        else to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in Members(from.GetType()))
        {
            try
            {
                var v = m.Get(from);
                // Only the member's own value is looked up; elements inside a list or array are
                // not remapped.
                if (v is EngineObject eo && map.TryGetValue(eo, out var mapped)) v = mapped;
                m.Set(to, v);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                EngineLog.Warning($"copy of {from.GetType().Name} on \"{from.GameObject.Name}\": {m.Name} not copied: {(e.InnerException ?? e).Message}");
            }
        }
    }

    private static Member[] Members(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral && !IsSkipped(f.DeclaringType, f.FieldType)) list.Add(new Member(f, null));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0) continue;
            // Enabled is left out by name too, since Instantiate sets it after the other values
            // are in.
            if (IsSkipped(p.DeclaringType, p.PropertyType) || p.Name == nameof(Behaviour.Enabled)) continue;
            list.Add(new Member(null, p));
        }
        return list.ToArray();
    });

    /// <summary>Members of the engine's base classes (the object's identity and life) and delegates stay the copy's own.</summary>
    private static bool IsSkipped(Type? declaring, Type memberType) =>
        declaring == typeof(Component) || declaring == typeof(Behaviour) || declaring == typeof(EngineObject) ||
        typeof(Delegate).IsAssignableFrom(memberType);
}
