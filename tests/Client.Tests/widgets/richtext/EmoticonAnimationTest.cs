using Client.Widgets;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.RichTexts;

/// <summary>
/// The "anim=" emoticons of the rich text: the template's frames play on the tag's image at the
/// template's rate, a plain tag on the same image stops them, and each path is loaded once.
/// </summary>
public sealed class EmoticonAnimationTest : IDisposable
{
    /// <summary>Puts the test's frames into the frame animator of its object when it wakes (the template's frames).</summary>
    public sealed class TestFrames : Behaviour
    {
        internal static Sprite[] Frames = [];

        protected override void Awake() => GetComponent<FrameAnimator>()!.Frames = Frames;
    }

    private const string Animated = """
        { "name": "Emoticon", "ui": true, "components": [{"type": "RectTransform"}, {"type": "Image"},
          {"type": "FrameAnimator", "fields": {"Framerate": 10}}, {"type": "EmoticonAnimationTest+TestFrames"}] }
        """;

    private const string Still = """{ "name": "Still", "ui": true, "components": [{"type": "RectTransform"}, {"type": "Image"}] }""";

    private readonly RichTextFixture _f = new();
    private readonly Sprite[] _frames;
    private readonly Func<string, Asset?> _oldLoad = RichTextEmoticons.Load;
    private readonly List<string> _loads = new();

    public EmoticonAnimationTest()
    {
        ComponentTypes.Register<TestFrames>("EmoticonAnimationTest+TestFrames");
        var tex = Texture2D.Solid(128, 32, 255, 255, 255);
        _frames = Enumerable.Range(0, 4).Select(i => new Sprite("emo_" + i, tex, new Rect(32 * i, 0, 32, 32))).ToArray();
        TestFrames.Frames = _frames;
        var sheet = new SpriteSheet("sheet", tex);
        sheet.Add("smile", new Rect(0, 0, 32, 32));
        RichTextSprites.AddSheet(sheet);
        RichTextEmoticons.Load = path =>
        {
            _loads.Add(path);
            return path switch
            {
                "Emo/Smile" => new ObjectTemplate("Smile", TemplateModel.Parse(Animated)),
                "Emo/Still" => new ObjectTemplate("Still", TemplateModel.Parse(Still)),
                _ => null,
            };
        };
    }

    public void Dispose()
    {
        RichTextEmoticons.Load = _oldLoad;
        _f.Dispose();
    }

    private Image Image => _f.Text.ImagesPool[0];

    private int Shown => Array.IndexOf(_frames, Image.Sprite);

    [Fact]
    public void TheTemplatesFramesAdvanceAtItsRateAndAPlainTagStopsThem()
    {
        _f.Text.text = "a<quad name=smile size=28 width=1 anim=Emo/Smile/>";
        var animator = Image.GameObject.GetComponent<FrameAnimator>();
        Assert.NotNull(animator);
        Assert.True(animator!.Enabled);
        Assert.Equal(10, animator.Framerate);
        var shown = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            _f.Scripts.Client.Engine.Frame(0.15);
            shown.Add(Shown);
        }
        Assert.Equal([1, 2, 3, 0, 1], shown);

        // Setting the same emoticon again (a steady update) loads nothing more.
        _f.Text.text = "b<quad name=smile size=28 width=1 anim=Emo/Smile/>";
        Assert.Equal(["Emo/Smile"], _loads);

        // The next text with a plain tag on the same image stops the animator: the frames hold.
        _f.Text.text = "c<quad name=smile size=28 width=1 />";
        Assert.False(animator.Enabled);
        Assert.Equal("smile", Image.Sprite?.Name);
        _f.Scripts.Client.Engine.Frame(0.15);
        _f.Scripts.Client.Engine.Frame(0.15);
        Assert.Equal("smile", Image.Sprite?.Name);
    }

    [Theory]
    [InlineData("Emo/Still")] // a template without a frame animator
    [InlineData("Emo/Missing")] // a path that loads nothing
    public void APathWithoutFramesLeavesTheImageStillAndIsLoadedOnce(string path)
    {
        _f.Text.text = "a<quad name=smile size=28 width=1 anim=Emo/Smile/>";
        _f.Scripts.Client.Engine.Frame(0.15);
        Assert.Equal(1, Shown);
        for (var i = 0; i < 3; i++) _f.Text.text = $"{i}<quad name=smile size=28 width=1 anim={path}/>";
        Assert.Equal(["Emo/Smile", path], _loads);
        Assert.False(Image.GameObject.GetComponent<FrameAnimator>()!.Enabled);
        Assert.Equal("smile", Image.Sprite?.Name);
        Assert.Single(_f.RichErrors);
    }
}
