using Engine.Scene;

namespace Client.Widgets;

/// <summary>Components of a whole subtree, descendants before their parent.</summary>
public static class GlobalTools
{
    /// <summary>The <typeparamref name="T"/> components of every descendant (never the object's own; <paramref name="con_self"/> is not read).</summary>
    public static List<T> Ex_GetComponentsInChildren<T>(this GameObject go, bool con_self) where T : class
    {
        var list = new List<T>();
        GetAllCompRec(go.Transform, ref list);
        return list;
    }

    /// <summary>Appends, for each child in order (active or not), its descendants' components and then its own.</summary>
    public static void GetAllCompRec<T>(Transform t, ref List<T> list) where T : class
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.IsAlive()) continue;
            if (child.ChildCount > 0) GetAllCompRec(child, ref list);
            var c = child.GameObject.GetComponent<T>();
            if (c is not null) list.Add(c);
        }
    }
}
