using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// A copy of a live scene object: its whole tree (names, tags, layers, active flags, local poses,
/// a UI object's rectangle), the same components, and their values: every public field and every
/// public property with a public getter and setter, as a template sets them. A value that refers
/// to an object or component inside the source tree refers to its counterpart in the copy (also
/// inside lists and arrays, which are copied); references outside the tree are kept as they are.
/// A behaviour that is disabled in the source is disabled in the copy. The copy wakes only once
/// every value is in; it is placed at the scene root (or under <c>parent</c>) with the source's
/// world pose. A member that cannot be copied is logged and skipped.
/// </summary>
public static class SceneCopy
{
    private static readonly Dictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>Copies <paramref name="source"/>; null when it is gone.</summary>
    public static GameObject? Copy(GameObject? source, Transform? parent = null)
    {
        if (!source.IsAlive()) return null;
        return Copy(source, source.Transform.Position, source.Transform.Rotation, parent);
    }

    /// <summary>Copies <paramref name="source"/> and places the copy at a world pose.</summary>
    public static GameObject? Copy(GameObject? source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!source.IsAlive()) return null;
        SceneGraph.CheckThread();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject From, GameObject To)>();
        var root = MakeTree(source, null, map, pairs);
        root.SetActive(false); // nothing wakes before the values are in
        if (parent.IsAlive()) root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var comps = new List<(Component From, Component To)>();
        foreach (var (from, to) in pairs)
            foreach (var c in from.ComponentList)
            {
                if (c.IsDestroyed || c is Transform) continue;
                try
                {
                    var made = to.AddComponent(c.GetType());
                    map[c] = made;
                    comps.Add((c, made));
                }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or TargetInvocationException or InvalidOperationException)
                {
                    EngineLog.Error($"copy of {source.Name}: {from.Name}: cannot add {c.GetType().Name}: {e.Message}");
                }
            }
        foreach (var (from, to) in comps) CopyValues(from, to, map, source.Name);
        foreach (var (from, to) in comps)
            if (from is Behaviour fb && to is Behaviour tb && !fb.Enabled) tb.Enabled = false;
        if (source.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static GameObject MakeTree(GameObject from, GameObject? parent, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> pairs)
    {
        var ui = from.Transform is RectTransform;
        var go = new GameObject(from.Name, ui) { Tag = from.Tag, Layer = from.Layer };
        map[from] = go;
        map[from.Transform] = go.Transform;
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
            if (!from.ActiveSelf) go.SetActive(false);
        }
        go.Transform.LocalPosition = from.Transform.LocalPosition;
        go.Transform.LocalRotation = from.Transform.LocalRotation;
        go.Transform.LocalScale = from.Transform.LocalScale;
        if (from.Transform is RectTransform fr && go.Transform is RectTransform tr)
        {
            tr.AnchorMin = fr.AnchorMin;
            tr.AnchorMax = fr.AnchorMax;
            tr.Pivot = fr.Pivot;
            tr.AnchoredPosition = fr.AnchoredPosition;
            tr.SizeDelta = fr.SizeDelta;
        }
        pairs.Add((from, go));
        foreach (var child in from.Transform.Children)
            if (!child.IsDestroyed) MakeTree(child.GameObject, go, map, pairs);
        return go;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map, string what)
    {
        foreach (var m in Members(from.GetType()))
        {
            try
            {
                switch (m)
                {
                    case FieldInfo f:
                        f.SetValue(to, Remap(f.GetValue(from), f.FieldType, map));
                        break;
                    case PropertyInfo p:
                        p.SetValue(to, Remap(p.GetValue(from), p.PropertyType, map));
                        break;
                }
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or NotSupportedException)
            {
                EngineLog.Warning($"copy of {what}: {from.GetType().Name}.{m.Name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mine) && declared.IsInstanceOfType(mine) ? mine : eo;
            case Array array when array.GetType().GetElementType() is { } et && RefersToObjects(et):
            {
                var copy = Array.CreateInstance(et, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), et, map), i);
                return copy;
            }
            case IList list when value.GetType() is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(List<>)
                                 && RefersToObjects(lt.GetGenericArguments()[0]):
            {
                var et = lt.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(lt)!;
                foreach (var item in list) copy.Add(Remap(item, et, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool RefersToObjects(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object);

    private static MemberInfo[] Members(Type type)
    {
        if (s_members.TryGetValue(type, out var known)) return known;
        var list = new List<MemberInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
            if (p.DeclaringType == typeof(Behaviour) || p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(EngineObject)) continue;
            if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
            list.Add(p);
        }
        return s_members[type] = list.ToArray();
    }
}
