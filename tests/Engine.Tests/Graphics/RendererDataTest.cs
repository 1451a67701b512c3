/*
 * Checks the numbers renderers work out from their data: world bounds for meshes and sprites, and
 * width and colour along a line.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Graphics;

public class RendererDataTest
{
    [Fact]
    public void MeshAndSpriteBoundsFollowTheTransform()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var mesh = new Mesh("box") { Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 2, 1), new Vector3(0, 1, 0) } };
        // Corners at (-1, 0, -1) and (1, 2, 1) give the centre (0, 1, 0) and half sizes of 1.
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), Vector3.One), mesh.Bounds);

        var go = new GameObject("Model");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), b.Center) < 1e-4f);
        // Scale applies before rotation: half sizes (1, 1, 1) become (2, 1, 1), and the quarter
        // turn about y swaps x and z to give (1, 1, 2).
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.Extents) < 1e-4f, $"{b.Extents}");

        var sheet = new Texture2D(64, 64);
        var s = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        s.Sprite = new Sprite("coin", sheet, new Rect(0, 0, 32, 16), pivot: new Vector2(0.5f, 0), pixelsPerUnit: 16);
        // 32 × 16 pixels at 16 a unit measure 2 × 1, and a pivot at the bottom centre puts x from
        // -1 to 1 and y from 0 to 1.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(1, 1, 0)), s.Bounds);
    }

    [Fact]
    public void LineWidthAndColourGoFromStartToEnd()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        // Lowering the count drops the third point and keeps the first two.
        line.PositionCount = 2;
        Assert.Equal(Vector3.UnitX, line.GetPosition(1));
        line.StartWidth = 1;
        line.EndWidth = 0;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        Assert.Equal(0.75f, line.WidthAt(0.25f));
        // Positions past the end are clamped to 1, so 2 gives the end width.
        Assert.Equal(0, line.WidthAt(2));
        Assert.Equal(new Color(0.5f, 0, 0.5f), line.ColorAt(0.5f));
        // No material was assigned, so this one is the line's default.
        Assert.True(line.SharedMaterial!.HasProperty("_MainTex"));
    }
}
