using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lays out one rectangle's subtree now instead of at the next user-interface pass: a window that
/// adds or shows children and reads the sizes in the same frame (an accordion opening an entry)
/// calls this. The order is the pass's own (each active object's size fitter, then its layout
/// group, parents before children), so the result equals what the next pass would give.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Applies the fitters and layout groups of <paramref name="root"/> and its active descendants.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root is null || root.GameObject.IsDestroyed) return;
        Visit(root);
    }

    private static void Visit(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ContentSizeFitter f when f.IsActiveAndEnabled: fitter = f; break;
                case LayoutGroup lg when lg.IsActiveAndEnabled: group = lg; break;
            }
        }
        if (fitter is not null || group is not null) Apply(fitter, group);
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
    }

    /// <summary>One object's layout: its size fitter, then its layout group; a failure is logged and the pass goes on.</summary>
    internal static void Apply(ContentSizeFitter? fitter, LayoutGroup? group)
    {
        try
        {
            fitter?.Apply();
            group?.ApplyLayout();
        }
        catch (Exception e)
        {
            var who = (Behaviour?)group ?? fitter!;
            Diagnostics.EngineLog.Error($"layout of \"{who.GameObject.Name}\" failed: {e.Message}");
        }
    }
}
