/*
 * Checks where a floating text stands, frame by frame, while it waits on a moving target, flies
 * off and disappears. The constructor builds a screen, a root, a camera and a target for each
 * test, and replaces FlyNumber's two static lookups with a fixed kind and a small template. A test
 * then calls initFlyNumber and drives time through Frame, which moves the target before stepping
 * the engine. Dispose must put the static lookups back, since they outlive the test instance.
 */
using System.Numerics;
using Client.Core;
using Client.Widgets;
using Client.World;
using Engine.Assets;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// Floating text over a world target seen by the main camera (1 world unit = 100 pixels, the world
/// origin at the screen centre, the root in pixels), in frames of 1/8 s; the kind waits 0.375 s and
/// flies at 100 a second along +x.
/// </summary>
public sealed class FlyNumberTest : IDisposable
{
    /// <summary>
    /// The tests rely on this shape: the CanvasGroup on the top object is what they fade, and child
    /// 0 carries the Text that receives the string.
    /// </summary>
    private const string Template = """
        { "name": "Normal", "ui": true, "components": [{"type": "CanvasGroup"}],
          "children": [{ "name": "Label", "components": [{"type": "Text"}] }] }
        """;

    /// <summary>
    /// Field initializers run in written order, so the client exists before the target object is
    /// created.
    /// </summary>
    private readonly TestClient _client = new();
    private readonly GameObject _target = new("Target");
    private readonly FlyNumber _fly;

    public FlyNumberTest()
    {
        Screen.SetSize(1280, 720);
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(1280, 720));
        _ = new GameObject(EntryObject.Name);
        var camera = new GameObject(Global.CameraObjectName);
        // Half the view height in world units: 7.2 units over 720 pixels give the 100 pixels a
        // unit used in the expected positions.
        camera.AddComponent<Engine.Graphics.Camera>().OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        _fly = UIFactory.Create("Fly", root.Transform).AddComponent<FlyNumber>();
        FlyNumber.FontAnimInfoOf = _ => new FontAnimInfo("Normal", "", 0.375f, 100, 100);
        FlyNumber.FontPrefabOf = _ => new ObjectTemplate("Normal", TemplateModel.Parse(Template));
    }

    public void Dispose()
    {
        FlyNumber.FontAnimInfoOf = static _ => default;
        FlyNumber.FontPrefabOf = static _ => null;
        _client.Dispose();
    }

    /// <summary>
    /// The target moves first, so the frame that follows already sees its new place. A move of 1
    /// shows up as 100 pixels, and steps of 0.125 s add up to 0.375 without rounding error.
    /// </summary>
    private void Frame(float targetUp)
    {
        _target.Transform.Position += new Vector3(0, targetUp, 0);
        _client.Engine.Frame(0.125);
    }

    [Fact]
    public void TheTextHoldsOnItsMovingTargetThenFliesWhileFollowingIt()
    {
        // The last argument is the flight's angle in radians; 0 is along +x, so x shows the flight
        // and y the target.
        _fly.initFlyNumber(FontType.Normal, "-12", _target.Transform, 0);
        Assert.Equal(new Vector3(640, 360, 0), _fly.Transform.LocalPosition);
        // The kind was given as "Normal", and FontAnimInfo itself turns that into the full path.
        Assert.Equal("UI/Font/Normal", FlyNumber.FontAnimInfoOf(0).fontPrefab);
        Frame(0);
        Assert.Equal("-12", _fly.mFont!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.text);
        Frame(1);   // 0.25 s: still waiting, on the target
        Assert.Equal(new Vector3(640, 460, 0), _fly.Transform.LocalPosition);
        Frame(1);   // 0.375 s: the flight starts
        // The frame that reaches 0.375 s already flies for its whole 0.125 s: 640 + 12.5. The next
        // makes it 665, while y keeps following the target.
        Assert.Equal(new Vector3(652.5f, 560, 0), _fly.Transform.LocalPosition);
        Frame(-1);
        Assert.Equal(new Vector3(665, 460, 0), _fly.Transform.LocalPosition);
    }

    [Fact]
    public void TheTextGoesATenthOfASecondAfterItsCanvasGroupHasFaded()
    {
        _fly.initFlyNumber(FontType.Normal, "7", _target.Transform, MathF.PI / 2);
        Frame(0);
        Frame(0);
        // An alpha of 0.01 already counts as faded. The next frame notices it but leaves the text
        // alive; the 0.1 s then fits inside the two frames after that.
        _fly.mFont!.GetComponent<CanvasGroup>()!.Alpha = 0.01f;
        Frame(0);
        Assert.True(_fly.IsAlive());
        Frame(0);
        Frame(0);
        Assert.False(_fly.IsAlive());
    }

    /// <summary>
    /// The null lookup replaces the constructor's template. Without a text there is no fade to wait
    /// for, yet the object must still go, here within two frames.
    /// </summary>
    [Fact]
    public void AKindWithoutATemplateGoesWithoutAText()
    {
        FlyNumber.FontPrefabOf = _ => null;
        _fly.initFlyNumber(FontType.Miss, "miss", _target.Transform, 0);
        Frame(0);
        Frame(0);
        Assert.False(_fly.IsAlive());
    }

    [Fact]
    public void ADestroyedTargetLeavesTheTextWhereItLastFollowedIt()
    {
        _fly.initFlyNumber(FontType.Normal, "5", _target.Transform, 0);
        Frame(0);
        Frame(1);
        EngineObject.DestroyImmediate(_target);
        Frame(0);
        Frame(0);   // two frames of flight: the last followed place plus 25
        Assert.Equal(new Vector3(665, 460, 0), _fly.Transform.LocalPosition);
    }

    /// <summary>
    /// The target is destroyed before any frame has run, so the position can come only from what
    /// initFlyNumber read. Two frames make 0.25 s, still inside the wait, hence no flight in x.
    /// </summary>
    [Fact]
    public void ATargetGoneBeforeTheTextAppearsLeavesTheTextWhereTheTargetWas()
    {
        _fly.initFlyNumber(FontType.Normal, "5", _target.Transform, 0);
        EngineObject.DestroyImmediate(_target);
        Frame(0);
        Frame(0);
        Assert.NotNull(_fly.mFont);
        Assert.Equal(new Vector3(640, 360, 0), _fly.Transform.LocalPosition);
    }
}
