using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

/// <summary>
/// Particle systems under a canvas are the interface's: each fills its own layer of the draw list,
/// placed by its sorting order and render queue among the canvases, with a square a particle where
/// the canvas's mapping puts it; a particle system outside every canvas adds nothing there (the
/// cameras draw it).
/// </summary>
public class InterfaceParticlesTest
{
    /// <summary>A system that sends out nothing by itself, with <paramref name="count"/> still particles of size 10 at its place.</summary>
    private static ParticleSystem Still(string name, Transform? parent, Vector3 at, int count)
    {
        var go = parent is null ? new GameObject(name) : UIFactory.Create(name, parent);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 10;
        ps.StartLifetime = 100;
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        go.SetActive(true);
        go.Transform.Position = at;
        ps.Emit(count);
        return ps;
    }

    private static (DrawLayer Layer, List<DrawVertex> Corners) LayerOf(object source)
    {
        var list = UISystem.DrawList;
        var layer = list.Layers.ToArray().Single(l => ReferenceEquals(l.Source, source));
        var corners = new List<DrawVertex>();
        for (var c = layer.FirstCommand; c < layer.FirstCommand + layer.CommandCount; c++)
        {
            var cmd = list.Commands[c];
            for (var i = cmd.FirstIndex; i < cmd.FirstIndex + cmd.IndexCount; i++) corners.Add(list.Vertices[list.Indices[i]]);
        }
        return (layer, corners);
    }

    private static List<object> Order()
    {
        var list = UISystem.DrawList;
        var order = new List<object>();
        foreach (var i in list.Order) order.Add(list.Layers[i].Source);
        return order;
    }

    [Fact]
    public void UnderAnOverlayCanvasEachParticleIsASquareInItsPlaceOfTheDrawOrder()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var panel = UITestKit.Box("Panel", root.Transform, 100, 100, 400, 400);
        var sparks = Still("Sparks", panel.Transform, new Vector3(300, 400, 0), 3);
        var tex = new Texture2D(4, 4) { Name = "Dot" };
        sparks.SharedMaterial!.MainTexture = tex;
        sparks.SharedMaterial.Color = new Color(1, 1, 1, 0.5f);
        var badge = UITestKit.Box("Badge", root.Transform, 250, 350, 100, 100);
        var over = badge.GameObject.AddComponent<Canvas>();
        over.OverrideSorting = true;
        over.SortingOrder = 1;
        var world = Still("World", null, new Vector3(300, 400, 0), 3);
        engine.Frame();

        Assert.Equal(new object[] { root.GetComponent<Canvas>()!, sparks, world, over }, Order());
        Assert.True(sparks.DrawsInInterface);
        Assert.False(world.DrawsInInterface);
        Assert.Equal(0, LayerOf(world).Layer.CommandCount);

        var (layer, corners) = LayerOf(sparks);
        Assert.Equal(1, layer.CommandCount);
        Assert.Same(tex, UISystem.DrawList.Commands[layer.FirstCommand].Texture);
        Assert.Equal(3 * 6, corners.Count);
        Assert.All(corners, v => Assert.Equal(new Color32(255, 128, 0, 128), v.Color));
        Assert.Equal(new Vector2(295, 395), new Vector2(corners.Min(v => v.Position.X), corners.Min(v => v.Position.Y)));
        Assert.Equal(new Vector2(305, 405), new Vector2(corners.Max(v => v.Position.X), corners.Max(v => v.Position.Y)));
        Assert.Equal((Vector2.Zero, Vector2.One), (corners.Select(v => v.Uv).Aggregate(Vector2.Min), corners.Select(v => v.Uv).Aggregate(Vector2.Max)));

        // the particles that die leave the layer, which keeps its place
        sparks.Clear();
        engine.Frame();
        Assert.Equal(0, LayerOf(sparks).Layer.CommandCount);
        Assert.Equal(1, Order().IndexOf(sparks));
    }

    [Fact]
    public void UnderACameraCanvasTheCameraProjectsTheParticlesAndShrinksThemWithDistance()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Engine.Platform.Screen.SetSize(1280, 720);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(1280, 720));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var (nearAt, farAt) = (new Vector3(1, 0.5f, 5), new Vector3(1, 0.5f, 10));
        var near = Still("Near", root.Transform, nearAt, 1);
        var far = Still("Far", root.Transform, farAt, 1);
        engine.Frame();

        float Half(ParticleSystem ps, out Vector2 centre)
        {
            var corners = LayerOf(ps).Corners;
            var min = corners.Select(v => v.Position).Aggregate(Vector2.Min);
            var max = corners.Select(v => v.Position).Aggregate(Vector2.Max);
            centre = (min + max) / 2;
            return (max.X - min.X) / 2;
        }
        var nearHalf = Half(near, out var nearCentre);
        var farHalf = Half(far, out var farCentre);
        // (the particles stay where they were sent out, in the world, wherever the canvas moves their objects)
        foreach (var (at, centre) in new[] { (nearAt, nearCentre), (farAt, farCentre) })
        {
            var expected = cam.WorldToScreenPoint(at);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), centre) < 0.01f, $"{at} drawn at {centre}, the camera puts it at {expected}");
        }
        // half of 10 units at 5 in front: 360 / tan 30° pixels a unit at distance 1
        Assert.Equal(5 * 360 / MathF.Tan(MathF.PI / 6) / 5, nearHalf, 0.01f);
        Assert.Equal(nearHalf / 2, farHalf, 0.01f);
    }
}
