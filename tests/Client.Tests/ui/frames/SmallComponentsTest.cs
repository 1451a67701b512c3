/*
 * Tests small interface components on hand-built objects: depth sorting, a progress bar, a
 * spinner, a notice image and the pass that refreshes texts after a font rebuild. Each test first
 * creates a test client, directly or through a scene or fixture, and disposes it at the end, since
 * the objects are built while it lives. The depth tests share a small scene, and the ordering test
 * reads the draw list after a rebuild. The font test counts how often each text is marked dirty,
 * which shows who was notified.
 */
using System.Numerics;
using Client.UI;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI.Frames;

public class SmallComponentsTest
{
    /// <summary>A root canvas with a window at order 0, and an effect (a particle renderer) inside the window.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestClient Client = new();
        public readonly GameObject Root, Window, Effect, Overlay;
        public readonly ParticleSystem Particles;

        public Scene()
        {
            Root = new GameObject("root", ui: true);
            Root.AddComponent<Canvas>();
            Window = Child(Root, "window");
            Window.AddComponent<Image>();
            Effect = Child(Window, "effect");
            Particles = Child(Effect, "sparks").AddComponent<ParticleSystem>();
            Particles.SharedMaterial!.RenderQueue = 3000;
            Overlay = Child(Root, "overlay");
            Overlay.AddComponent<Image>();
        }

        public static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name, ui: true);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }

        /// <summary>The draw list's sources, back to front.</summary>
        public List<object> DrawOrder()
        {
            // The list is rebuilt first so that it reflects depths set since the last frame; Order
            // holds indexes into Layers.
            UISystem.Rebuild();
            var list = UISystem.DrawList;
            var r = new List<object>();
            foreach (var i in list.Order) r.Add(list.Layers[i].Source);
            return r;
        }

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public void ARendererModeEffectAtTenDrawsOverTheWindowsAndUnderACanvasAtTwenty()
    {
        using var s = new Scene();
        UIDepth.Get(s.Effect).SetValue(10, false);
        UIDepth.Get(s.Overlay).SetValue(20, true);
        var order = s.DrawOrder();
        var rootCanvas = s.Root.GetComponent<Canvas>()!;
        var overlay = s.Overlay.GetComponent<Canvas>()!;
        Assert.Equal(10, s.Particles.SortingOrder);
        Assert.True(order.IndexOf(rootCanvas) < order.IndexOf(s.Particles));
        Assert.True(order.IndexOf(s.Particles) < order.IndexOf(overlay));
        Assert.True(overlay.OverrideSorting);
        Assert.NotNull(s.Overlay.GetComponent<GraphicRaycaster>());
        // in canvas mode the order follows the depth too
        UIDepth.Get(s.Overlay).SetValue(5, true);
        order = s.DrawOrder();
        Assert.True(order.IndexOf(overlay) < order.IndexOf(s.Particles));
    }

    [Fact]
    public void TheQueueOffsetAddsUpAtEveryApplication()
    {
        // The fields are set directly and the frame applies them: 3000 + 10 = 3010. SetValue with
        // the same order then adds 10 to the queue as it stands, not to the starting 3000, giving
        // 3020. Repeating a call with equal arguments therefore changes the result.
        using var s = new Scene();
        var depth = UIDepth.Get(s.Effect);
        depth.order = 10;
        depth.isUI = false;
        s.Client.Frame();
        Assert.Equal(3010, s.Particles.Materials[0].RenderQueue);
        depth.SetValue(10, false);
        Assert.Equal(3020, s.Particles.Materials[0].RenderQueue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASwitchToRendererModeDestroysTheCanvasAndRaycasterItHoldsFoundOrAdded(bool found)
    {
        using var s = new Scene();
        if (found)
        {
            s.Effect.AddComponent<Canvas>();
            s.Effect.AddComponent<GraphicRaycaster>();
        }
        // The depth component is fetched after the canvas and raycaster were added in the found
        // case, yet the switch to renderer mode removes them just as it removes those it added
        // itself.
        var depth = UIDepth.Get(s.Effect);
        depth.SetValue(3, true);
        Assert.NotNull(s.Effect.GetComponent<Canvas>());
        depth.SetValue(3, false);
        Assert.Null(s.Effect.GetComponent<Canvas>());
        Assert.Null(s.Effect.GetComponent<GraphicRaycaster>());
        depth.RmvUIDepth();
        Assert.Null(s.Effect.GetComponent<UIDepth>());
    }

    /// <summary>A progress bar as the templates build it: "Bar" 300 wide holding "Image", and "txtData".</summary>
    private static UIProgress Progress(bool masked = false)
    {
        var go = new GameObject("progress", ui: true);
        var bar = Scene.Child(go, "Bar");
        ((RectTransform)bar.Transform).SizeDelta = new Vector2(300, 20);
        var image = Scene.Child(bar, "Image");
        ((RectTransform)image.Transform).SizeDelta = new Vector2(300, 20);
        Scene.Child(go, "txtData").AddComponent<Text>();
        // Added last, once the children and their widths are in place: the tests read maxWidth as
        // 300 without running a frame.
        var p = go.AddComponent<UIProgress>();
        p.IsMaskType = masked;
        return p;
    }

    /// <summary>
    /// The filled width is 300 × value / max: 50 of 200 gives 75. Without the mask the image
    /// shrinks, with it the bar does, and the other keeps 300. The percentage is cut, not rounded:
    /// 2 of 3 is 66.7 and shows 66%, 12.5 shows 12%.
    /// </summary>
    [Theory]
    [InlineData(50, 200, false, 75, 300, "50/200", "25%")]
    [InlineData(50, 200, true, 300, 75, "50/200", "25%")]
    [InlineData(2, 3, false, 200, 300, "2/3", "66%")]
    [InlineData(12.5, 100, false, 37.5, 300, "12.5/100", "12%")]
    public void AProgressBarShowsItsValueByWidthAndText(float value, float max, bool masked, float imageWidth, float barWidth, string text, string percent)
    {
        using var client = new TestClient();
        var p = Progress(masked);
        Assert.Equal(300, p.maxWidth);
        // The maximum must come before the value, because a value set without a maximum is
        // dropped, as the next test shows.
        p.maxData = max;
        p.Value = value;
        Assert.Equal(imageWidth, ((RectTransform)p.Bar!.Find("Image")!).SizeDelta.X, 3);
        Assert.Equal(barWidth, ((RectTransform)p.Bar).SizeDelta.X, 3);
        Assert.Equal(text, p.text);
        p.ShowPercent();
        Assert.Equal(percent, p.text);
    }

    [Fact]
    public void AProgressBarWithoutAMaximumIgnoresItsValue()
    {
        using var client = new TestClient();
        var p = Progress();
        p.Value = 40;
        Assert.Equal(0, p.Value);
        Assert.Equal("", p.text);
    }

    [Fact]
    public void UIRotateTurnsMinusTwentyDegreesASecondOfFrameTime()
    {
        using var client = new TestClient();
        var go = new GameObject("spinner", ui: true);
        Assert.Same(UIRotate.Get(go), UIRotate.Get(go));
        Assert.Null(UIRotate.Get(null));
        for (var i = 0; i < 10; i++) client.Engine.Frame(0.1);
        var q = go.Transform.LocalRotation;
        // For a turn about Z alone, Z is the sine and W the cosine of half the angle, so twice the
        // arctangent gives the signed degrees. Ten frames of 0.1 make one second, hence −20.
        var degrees = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        Assert.Equal(-20, degrees, 1);
    }

    [Fact]
    public void ShowNotifiTextDisablesItsImageForAnUnknownSpriteAndDoesNotEnableItAgain()
    {
        using var f = new WindowFixture();
        Client.Resources.SpriteTableManager.Instance.dicAllData["button"] = new Client.Resources.SpriteTableInfo("ResFile/UI/Common/Skin/skin", 1);
        var go = new GameObject("notice", ui: true);
        var c = go.AddComponent<ShowNotifiText>();
        c.text = go.AddComponent<Image>();
        c.SetData("nothing");
        Assert.False(c.text.Enabled);
        // A known name sets the sprite and its size, but the image stays disabled from the failed
        // lookup before.
        c.SetData("button");
        Assert.Equal("button", c.text.Sprite?.Name);
        Assert.Equal(new Vector2(32, 32), ((RectTransform)go.Transform).SizeDelta);
        Assert.False(c.text.Enabled);
    }
}

public class UIFontDirtyTest
{
    private sealed class CountingText : Text
    {
        public int Dirty;

        public override void SetVerticesDirty()
        {
            Dirty++;
            base.SetVerticesDirty();
        }
    }

    [Fact]
    public void TwoRebuildsInOneFrameNotifyOnlyTheActiveTextsOfTheSecondFont()
    {
        using var client = new TestClient();
        var a = FontLibrary.Load("a", FontLibrary.LatinPath);
        var b = FontLibrary.Load("b", FontLibrary.LatinPath);
        var dirty = new GameObject("GameMain").AddComponent<UIFontDirty>();
        CountingText Make(Font font, bool active = true)
        {
            var go = new GameObject("t", ui: true);
            var t = go.AddComponent<CountingText>();
            t.Font = font;
            go.SetActive(active);
            return t;
        }
        var ofA = new[] { Make(a), Make(a), Make(a) };
        var ofB = new[] { Make(b), Make(b) };
        var hidden = Make(b, active: false);
        // one that moved from b to a since it was enabled
        var moved = Make(b);
        moved.Font = a;
        a.RequestCharacters("xyz");
        a.ApplyPendingRebuild();
        b.RequestCharacters("xyz");
        // Only the last rebuilt font is remembered, so b replaces a and the three texts of a are
        // not notified.
        b.ApplyPendingRebuild();
        // Creation, font changes and the rebuilds may already have marked texts, so the counters
        // start from zero just before the pass.
        foreach (var t in ofA.Concat(ofB).Append(hidden).Append(moved)) t.Dirty = 0;
        Assert.Same(b, dirty.dirtyFont);
        // The result is the number of texts notified: the two active ones of b. The hidden text
        // and the one now using a are left out, and the pass clears its state, so a second call
        // returns 0.
        Assert.Equal(2, dirty.DirtyPass());
        Assert.All(ofB, t => Assert.Equal(1, t.Dirty));
        Assert.All(ofA.Append(hidden).Append(moved), t => Assert.Equal(0, t.Dirty));
        Assert.False(dirty.isDirty);
        Assert.Null(dirty.dirtyFont);
        Assert.Equal(0, dirty.DirtyPass());
    }
}
