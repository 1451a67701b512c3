using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Graphics;

/// <summary>
/// What the engine tells the host about a camera's drawing: the order of its renderers (opaque by
/// queue, then see-through by sorting order, queue and distance, far first) and the image effects
/// that pass over its picture.
/// </summary>
public class CameraPassesTest
{
    [Theory]
    // a camera at the origin looking along +z
    [InlineData(0f)]
    // the same scene turned a quarter about y, and the camera with it: the distances are along its view
    [InlineData(90f)]
    public void OpaqueRenderersComeFirstByQueueThenSeeThroughOnesBySortingOrderQueueAndFarToNear(float turn)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Rotation = q;
        Renderer Make(string name, float z, int queue, int sortingOrder = 0)
        {
            var r = new GameObject(name).AddComponent<Renderer>();
            r.Transform.Position = Vector3.Transform(new Vector3(0.5f, 0, z), q);
            r.Material!.RenderQueue = queue;
            r.SortingOrder = sortingOrder;
            return r;
        }
        var given = new List<Renderer>
        {
            Make("wall", 10, 2000),
            Make("near glass", 5, 3000),
            Make("floor", 1, 1000),
            Make("far glass", 20, 3000),
            Make("front overlay", 1, 3000, sortingOrder: -1),
            Make("late glow", 50, 3100),
            Make("second far glass", 20, 3000),
            Make("cut-out", 30, 2450),
        };

        CameraDrawOrder.Sort(cam, given);

        Assert.Equal(["floor", "wall", "cut-out", "front overlay", "far glass", "second far glass", "near glass", "late glow"], given.Select(r => r.GameObject.Name));
        Assert.Equal([false, false, false, true, true, true, true, true], given.Select(CameraDrawOrder.IsTransparent));
    }

    private sealed class Tint : Behaviour, IImageEffect
    {
        public bool Active = true;
        public bool Fails;
        public readonly List<(RenderTexture Source, RenderTexture Destination)> Runs = new();

        public bool ImageEffectActive => Active;

        public float Scale = 1;

        public float ImageScale => Scale;

        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
        {
            if (Fails) throw new InvalidOperationException("no shader");
            Runs.Add((source, destination));
        }
    }

    [Fact]
    public void ImageEffectsPassOverThePictureInComponentOrderSkippingTheInactiveAndTheFailing()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        var source = new RenderTexture(64, 32);
        Assert.False(cam.HasImageEffects);
        Assert.Same(source, cam.RunImageEffects(source));

        var first = go.AddComponent<Tint>();
        var off = go.AddComponent<Tint>();
        off.Active = false;
        var disabled = go.AddComponent<Tint>();
        disabled.Enabled = false;
        var failing = go.AddComponent<Tint>();
        failing.Fails = true;
        var last = go.AddComponent<Tint>();
        Assert.True(cam.HasImageEffects);

        var free = RenderTexture.FreeTemporaryCount;
        var picture = cam.RunImageEffects(source);

        // the first writes into a scratch picture the size of the source, the last reads it and writes the result
        var (firstSource, firstDest) = Assert.Single(first.Runs);
        Assert.Same(source, firstSource);
        Assert.Equal((64, 32), (firstDest.Width, firstDest.Height));
        var (lastSource, lastDest) = Assert.Single(last.Runs);
        Assert.Same(firstDest, lastSource);
        Assert.Same(lastDest, picture);
        Assert.Empty(off.Runs);
        Assert.Empty(disabled.Runs);
        Assert.Contains(engine.Log.Errors, e => e.Contains("no shader"));
        // only the result is still out: the scratch pictures in between went back
        Assert.True(picture.IsTemporaryInUse);
        Assert.False(firstDest.IsTemporaryInUse);
        Assert.Equal(free + 1, RenderTexture.FreeTemporaryCount);

        first.Active = last.Active = false;
        failing.Enabled = false;
        Assert.False(cam.HasImageEffects);
    }
}
