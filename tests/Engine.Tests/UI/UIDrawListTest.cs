/*
 * Tests what the interface system hands to the renderer after a frame: vertex colours, clip
 * rectangles, batches and the placement of camera canvases, along with adding components by name.
 * Most tests build a small tree under a root, run a frame and read UISystem.DrawList, whose
 * contents depend on which objects carry a graphic. A second class checks that one failing graphic
 * does not stop the others.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class UIDrawListTest
{
    [Fact]
    public void GroupAlphaTintAndFadeMultiplyIntoTheVertexColour()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var panel = UIFactory.Create("Panel", root.Transform);
        UIFactory.Fill(panel);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = UITestKit.Box("I", panel.Transform, 0, 0, 10, 10);
        img.Color = new Color(1, 0, 0, 0.8f);
        img.TintColor = new Color(0.5f, 1, 1);
        engine.Frame();
        // The panel has no graphic of its own, so the first vertex belongs to the box.
        var v = UISystem.DrawList.Vertices[0];
        // Red is 1 * 0.5, which rounds to 128 of 255. Alpha is 0.8 * 0.5 = 0.4, or 102; the
        // group's alpha leaves the colour channels alone.
        Assert.Equal(new Color32(128, 0, 0, 102), v.Color);
    }

    [Fact]
    public void MaskedChildrenCarryTheMaskAsAClipRectangle()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var mask = UITestKit.Box("Mask", root.Transform, 100, 200, 300, 400);
        mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // The child is larger than the mask, so the clip rectangle has to come from the mask and
        // not from the child.
        UITestKit.Box("Child", mask.Transform, 0, 0, 1000, 1000);
        engine.Frame();
        var cmds = UISystem.DrawList.Commands;
        Assert.Equal(1, cmds.Length); // the mask's own graphic is not drawn
        Assert.True(cmds[0].Clip);
        Assert.Equal(new Rect(100, 200, 300, 400), cmds[0].ClipRect);
    }

    [Fact]
    public void GraphicsSharingATextureBatchIntoOneCommand()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var tex = Texture2D.Solid(4, 4, 255, 255, 255);
        for (var i = 0; i < 5; i++) UITestKit.Box("I" + i, root.Transform, i * 10, 0, 10, 10).Sprite = Sprite.Whole(tex);
        // This box has no sprite and so no texture, which ends the batch and starts a second
        // command.
        UITestKit.Box("Plain", root.Transform, 0, 50, 10, 10);
        engine.Frame();
        var cmds = UISystem.DrawList.Commands;
        Assert.Equal(2, cmds.Length);
        Assert.Same(tex, cmds[0].Texture);
        // Five quads of two triangles make 5 * 6 = 30 indices.
        Assert.Equal(30, cmds[0].IndexCount);
        Assert.Null(cmds[1].Texture);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    public void CameraCanvasPlacesElementsWhereTheOverlayWould(int width, int height)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var overlay = UITestKit.Root(width, height);
        var a = UIFactory.Create("A", overlay.Transform);
        UIFactory.Place(a, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(320, 110));

        var camGo = new GameObject("Camera");
        // The camera stands away from the origin to show that its position does not shift elements
        // on the screen.
        camGo.Transform.Position = new Vector3(50, -20, -10);
        var cam = camGo.AddComponent<Camera>();
        var camRoot = UIFactory.CreateRoot("CameraRoot", new Vector2(720, 1280));
        var canvas = camRoot.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var b = UIFactory.Create("B", camRoot.Transform);
        UIFactory.Place(b, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(320, 110));
        // "A" gets no graphic, so although both rectangles coincide, "B" is the one that can be
        // hit.
        b.AddComponent<Image>();
        engine.Frame();

        var ra = UITestKit.ScreenRect(a.RectTransform!);
        var rb = UITestKit.ScreenRect(b.RectTransform!);
        Assert.Equal(ra.X, rb.X, 2);
        Assert.Equal(ra.Y, rb.Y, 2);
        Assert.Equal(ra.Width, rb.Width, 2);
        var hits = new List<RaycastResult>();
        // The point lies 5 pixels inside the shared lower-left corner.
        EventSystem.RaycastAll(new Vector2(ra.X + 5, ra.Y + 5), hits);
        Assert.Equal("B", hits[0].GameObject!.Name);
        // The hit names the camera its canvas is seen through, not null.
        Assert.Same(cam, hits[0].Camera);
    }

    [Fact]
    public void ControlsAreRegisteredByName()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Named", ui: true);
        foreach (var name in new[] { "Image", "Text", "Button", "ScrollRect", "GridLayoutGroup", "CanvasGroup", "Canvas", "Outline" })
            Assert.NotNull(go.AddComponent(name));
        // A component added by its short name is also found by its full name with the namespace.
        Assert.NotNull(go.GetComponent("Engine.UI.Button"));
        var world = new GameObject("World");
        foreach (var name in new[] { "MeshFilter", "MeshRenderer", "BoxCollider", "Animation", "Animator", "ParticleSystem", "AudioSource", "LineRenderer" })
            Assert.NotNull(world.AddComponent(name));
    }
}

public class UIDrawListFaultTest
{
    /// <summary>
    /// A graphic whose mesh building fails each time it is tried.
    /// </summary>
    private sealed class Broken : Graphic
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Counted before the throw, so failed attempts are included.
            Builds++;
            throw new InvalidOperationException("bad tag");
        }
    }

    [Fact]
    public void AGraphicThatFailsToBuildIsLoggedOnceAndTheRestStillDraws()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var broken = UIFactory.Create("Broken", root.Transform).AddComponent<Broken>();
        UITestKit.Box("Fine", root.Transform, 0, 0, 10, 10);
        // An image on a plain (non-interface) object under the canvas is skipped, not a crash.
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(root.Transform, false);
        plain.AddComponent<Image>();
        // Three frames give the failure room to repeat. One build and one logged error show that
        // the broken graphic is not tried again while nothing about it changes.
        engine.Frame(3);
        Assert.Equal(1, broken.Builds);
        Assert.Single(engine.Log.Errors, e => e.Contains("bad tag"));
        // The four vertices are the single quad of "Fine"; the broken graphic and the plain object
        // add none.
        Assert.Equal(4, UISystem.DrawList.Vertices.Length);
    }
}
