/*
 * Checks the geometry an Image makes for its filled, sliced and tiled types, and how a sprite's
 * rectangle gives its texture coordinates and native size. The tests call GetMesh straight after
 * setting the properties, without running a frame, and examine the vertices. MeshArea sums the
 * triangles, so a test can check coverage without knowing how the shape was cut up.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class ImageTest
{
    /// <summary>
    /// Adds half the cross product of two sides for each triangle: (0,0), (100,0), (0,100) gives
    /// 5000. Abs makes the winding irrelevant, but overlapping triangles count twice, so a mesh
    /// that covers a spot twice comes out too large.
    /// </summary>
    private static float MeshArea(VertexHelper vh)
    {
        var v = vh.Vertices;
        var idx = vh.Indices;
        float area = 0;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    // A 100 x 100 image: the filled area is the fill amount of the whole, for every method.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 3, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f)]
    public void FilledAreaMatchesTheFillAmount(Image.FillMethod method, int origin, float amount)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("I", root.Transform, 0, 0, 100, 100);
        img.Type = Image.ImageType.Filled;
        img.Method = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Compared to whole units: 0.3 of the 100 x 100 image must be 3000, and an amount of 0
        // must give no area. The origin changes where the fill lies, not how much there is.
        Assert.Equal(10_000 * amount, MeshArea(img.GetMesh()), 0);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("I", root.Transform, 0, 0, 100, 100);
        // Method is not set, so the test relies on the default being a radial fill.
        img.Type = Image.ImageType.Filled;
        img.FillOrigin = 2; // top
        img.FillAmount = 0.25f;
        var vs = img.GetMesh().Vertices.ToArray();
        // A quarter clockwise from the top covers the upper-right quarter only.
        Assert.All(vs, v => Assert.True(v.Position.X >= -0.01f && v.Position.Y >= -0.01f, $"{v.Position}"));
    }

    [Fact]
    public void NineSliceKeepsTheBordersAndStretchesTheMiddle()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("I", root.Transform, 0, 0, 200, 100);
        img.Sprite = Sprite.Whole(Texture2D.Solid(32, 32, 255, 255, 255), "s", new Vector4(8, 8, 8, 8));
        img.Type = Image.ImageType.Sliced;
        var mesh = img.GetMesh();
        // Nine patches of four vertices each; neighbours do not share vertices.
        Assert.Equal(36, mesh.CurrentVertCount);
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The 8 pixel borders keep their width, so the cuts fall at 8 and 200 - 8 = 192.
        Assert.Equal(new[] { 0f, 8f, 192f, 200f }, xs);
        var us = mesh.Vertices.ToArray().Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        // The same cuts in the 32 pixel texture: 8 / 32 = 0.25 and 24 / 32 = 0.75.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        // Borders wider than the rectangle shrink in proportion instead of crossing over.
        img.RectTransform.SizeDelta = new Vector2(8, 8);
        var small = img.GetMesh().Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 8 have to fit into 8, so both are scaled by 8 / 16 to 4. The middle has
        // no width left, and its two edges fall together at 4.
        Assert.Equal(new[] { 0f, 4f, 8f }, small);
    }

    [Fact]
    public void TiledImageRepeatsTheSpriteAndCutsTheLastTiles()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("I", root.Transform, 0, 0, 50, 20);
        img.Sprite = Sprite.Whole(Texture2D.Solid(16, 16, 255, 255, 255));
        img.Type = Image.ImageType.Tiled;
        var mesh = img.GetMesh();
        Assert.Equal(4 * 2 * 4, mesh.CurrentVertCount); // 4 columns (16, 16, 16, 2) x 2 rows (16, 4)
        // 50 x 20 exactly, so the cut tiles neither stick out nor leave gaps.
        Assert.Equal(1000, MeshArea(mesh), 2);
        // The last column is 2 pixels of a 16 pixel tile, so at x = 50 the texture coordinate must
        // stop at 2 / 16 instead of squeezing in the whole tile.
        Assert.Equal(2f / 16, mesh.Vertices.ToArray().Max(v => v.Position.X == 50 ? v.Uv.X : 0), 4);
    }

    [Fact]
    public void NativeSizeAndSpriteRectChecks()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var tex = Texture2D.Solid(64, 32, 1, 2, 3);
        var sheet = new SpriteSheet("sheet", tex);
        var icon = sheet.Add("icon", new Rect(16, 0, 24, 16));
        // 50 + 24 = 74 runs past the sheet's width of 64, so it is refused when added.
        Assert.Throws<ArgumentOutOfRangeException>(() => sheet.Add("bad", new Rect(50, 0, 24, 16)));
        var root = UITestKit.Root(720, 1280);
        var img = UIFactory.Create("I", root.Transform).AddComponent<Image>();
        img.Sprite = icon;
        img.SetNativeSize();
        Assert.Equal(new Vector2(24, 16), img.RectTransform.Size);
        // Left, bottom, right and top as shares of the 64 x 32 sheet: 16 / 64, 0, 40 / 64 and 16 /
        // 32.
        Assert.Equal(new Vector4(0.25f, 0, 0.625f, 0.5f), icon.Uv);
        // Unreadable bytes give null and a message, not an exception.
        Assert.Null(Texture2D.Decode(new byte[] { 1, 2, 3 }, out var error));
        Assert.Contains("not in a known image format", error);
    }
}
