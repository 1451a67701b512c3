using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The order in which a camera draws what it shows (the host draws it so). First the opaque
/// renderers, those whose render queue lies below <see cref="TransparentFrom"/>, by render queue and
/// then in the order given, each writing depth; then the see-through ones by sorting order, render
/// queue, and distance in front of the camera, the farthest first, ties in the order given: they are
/// tested against depth but write none, so each blends over what lies behind it.
/// </summary>
public static class CameraDrawOrder
{
    /// <summary>The first render queue drawn as see-through.</summary>
    public const int TransparentFrom = 2500;

    private static readonly List<(Renderer R, int Index, float Distance)> s_keyed = new();

    public static bool IsTransparent(Renderer r) => r.RenderQueue >= TransparentFrom;

    /// <summary>Where a renderer stands for the far-to-near sort: the centre of its world box, or its object's position.</summary>
    public static Vector3 Position(Renderer r) => r switch
    {
        MeshRenderer m => m.Bounds.Center,
        SpriteRenderer s => s.Bounds.Center,
        _ => r.Transform.Position,
    };

    /// <summary>Sorts <paramref name="renderers"/> (all shown by <paramref name="camera"/>) into its drawing order.</summary>
    public static void Sort(Camera camera, List<Renderer> renderers)
    {
        var view = camera.WorldToCameraMatrix;
        s_keyed.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            s_keyed.Add((r, i, IsTransparent(r) ? Vector3.Transform(Position(r), view).Z : 0));
        }
        s_keyed.Sort(static (a, b) =>
        {
            bool ta = IsTransparent(a.R), tb = IsTransparent(b.R);
            if (ta != tb) return ta ? 1 : -1;
            if (ta)
            {
                if (a.R.SortingOrder != b.R.SortingOrder) return a.R.SortingOrder.CompareTo(b.R.SortingOrder);
                if (a.R.RenderQueue != b.R.RenderQueue) return a.R.RenderQueue.CompareTo(b.R.RenderQueue);
                if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            }
            else if (a.R.RenderQueue != b.R.RenderQueue) return a.R.RenderQueue.CompareTo(b.R.RenderQueue);
            return a.Index.CompareTo(b.Index);
        });
        for (var i = 0; i < s_keyed.Count; i++) renderers[i] = s_keyed[i].R;
        s_keyed.Clear();
    }
}
