/*
 * Drives Ex_ShowRoleModel on a small headless window and checks what it leaves in the scene. The
 * constructor builds the window with one raw image and replaces three static hooks: the container
 * loader and the two that report model and turn requests. What comes back is gathered in the
 * instance fields. The cases go through Show, then look at the created "Model" child or fire the
 * image's listener delegates by hand. Because the hooks are static, Dispose has to undo them so
 * that they don't reach into other tests.
 */
using System.Numerics;
using Client.Core;
using Client.Net.Catalogue;
using Client.Widgets;
using Client.World;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The role-model preview headless: a window with a raw image, the container template made in place, the recording model stand.</summary>
public sealed class RoleModelPreviewTest : IDisposable
{
    /// <summary>
    /// The root is called CharacterExhibition here, yet the cases look it up as "Model", so the
    /// renaming is under test too. The camera sits in a child because ModelCamera searches the
    /// children.
    /// </summary>
    private const string Template = """
        { "name": "CharacterExhibition", "components": [{"type": "CharacterExhibition"}],
          "children": [{ "name": "Camera", "components": [{"type": "Camera"}] }] }
        """;

    private readonly TestClient _client = new();
    private readonly Transform _root;
    private readonly RawImage _image;
    private readonly PlayerInfo _player = new() { PlayerName = "Ann" };
    private int _loads;
    private readonly List<GameObject?> _clicks = new();
    private readonly List<GameObject?> _done = new();
    private readonly List<(string Name, PlayerInfo? Player, bool IsUI)> _models = new();
    /// <summary>
    /// Holds the negated sum of the turn requests: a request of 25 leaves -25.
    /// </summary>
    private float _turned;

    public RoleModelPreviewTest()
    {
        CharacterExhibition.ModelAskedForTests = (n, p, ui) => _models.Add((n, p, ui));
        CharacterExhibition.TurnAskedForTests = d => _turned -= d;
        var ui = UIFactory.CreateRoot("UIRoot", new Vector2(1280, 720));
        _root = UIFactory.Create("Window", ui.Transform).Transform;
        var go = UIFactory.Create("Image", _root);
        // Both anchors are the parent's centre, so the size delta is the image's whole size; the
        // viewport cases rely on that when they set SizeDelta.
        UIFactory.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        _image = go.AddComponent<RawImage>();
        // Counting here lets a case tell a fresh load from a reused container. The failure case
        // swaps in its own loader afterwards, which doesn't count.
        EngExtend.LoadRoleContainer = _ =>
        {
            _loads++;
            return new ObjectTemplate("CharacterExhibition", TemplateModel.Parse(Template));
        };
    }

    public void Dispose()
    {
        CharacterExhibition.ModelAskedForTests = null;
        CharacterExhibition.TurnAskedForTests = null;
        StaticState.Reset(typeof(EngExtend));
        _client.Dispose();
    }

    /// <summary>
    /// Fills in the arguments that rarely differ and records both callbacks. A null image already
    /// stands for the shared one, so passing no image at all needs the separate noImage flag, which
    /// wins over image.
    /// </summary>
    private void Show(bool rotate = false, string? name = null, RawImage? image = null, bool noImage = false) =>
        _root.Ex_ShowRoleModel(noImage ? null : image ?? _image, _player, new Vector3(0, 1, -3), rotate, _clicks.Add, name, _done.Add);

    /// <summary>
    /// Valid only after a Show that loaded the container; the failed-load case calls Find itself
    /// because it expects null.
    /// </summary>
    private Transform Model => _root.Find("Model")!;

    private Camera ModelCamera => Model.GameObject.GetComponentInChildren<Camera>()!;

    private CharacterExhibition Stand => Model.GameObject.GetComponent<CharacterExhibition>()!;

    /// <summary>
    /// The constructor adds no listener, so this is there only once Show has put one on the image.
    /// </summary>
    private EventTriggerListener Listener => _image.GameObject.GetComponent<EventTriggerListener>()!;

    [Fact]
    public void TheFirstCallLoadsTheContainerOnceNamesItAndReleasesThePacket()
    {
        // Taken before the call and compared after it: an equal count means a packet borrowed on
        // the way was given back.
        var packets = DataPacketPool.Count();
        Show();
        Assert.Equal(1, _loads);
        Assert.Equal([Model.GameObject], _done);
        Assert.Equal(Vector3.Zero, Model.LocalPosition);
        Assert.Equal(Vector3.One, Model.LocalScale);
        Assert.Equal([("Model/PlayerContainer", (PlayerInfo?)_player, false)], _models);
        Assert.Equal(new Vector3(0, 1, -3), ModelCamera.Transform.LocalPosition);
        Assert.Equal(packets, DataPacketPool.Count());
        var texture = Assert.IsType<RenderTexture>(_image.Texture);
        Assert.Same(texture, ModelCamera.TargetTexture);
    }

    /// <summary>
    /// The longer side gets 1 and the shorter its share of it: 400 by 200 gives a height of 200 /
    /// 400 = 0.5. The image's UV rectangle must equal the camera's, so that it shows just the part
    /// drawn into.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 1, 0.5f)]
    [InlineData(200, 400, 0.5f, 1)]
    [InlineData(300, 300, 1, 1)]
    public void TheViewportFollowsTheImagesShape(float w, float h, float vw, float vh)
    {
        _image.RectTransform.SizeDelta = new Vector2(w, h);
        Show();
        Assert.Equal(new Rect(0, 0, vw, vh), ModelCamera.Rect);
        Assert.Equal(ModelCamera.Rect, _image.UvRect);
    }

    [Theory]
    [InlineData(false, true, 0)]  // a drag clears the tap only when it turns
    [InlineData(true, false, -25)]
    public void PressDragReleaseTapsOrTurns(bool rotate, bool tapped, float turned)
    {
        Show(rotate);
        var go = _image.GameObject;
        // The delegates are called directly, so no hit test or frame is involved. With rotation
        // on, only the horizontal 25 of the drag shows up in _turned, and the release no longer
        // counts as a tap.
        Listener.onDown!(go, Vector2.Zero, 0);
        Listener.onDrag!(go, Vector2.Zero, 0, new Vector2(25, 4));
        Listener.onUp!(go, 0);
        Assert.Equal(tapped ? [_root.GameObject] : [], _clicks);
        Assert.Equal(turned, _turned);
    }

    [Fact]
    public void PressLeaveReleaseCallsNothing()
    {
        Show();
        var go = _image.GameObject;
        Listener.onDown!(go, Vector2.Zero, 0);
        // Leaving the image between press and release cancels the tap, even without a drag.
        Listener.onExit!(go, 0);
        Listener.onUp!(go, 0);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void ASecondCallSwapsTheModelOnly()
    {
        Show(rotate: false);
        var texture = _image.Texture;
        // The container is found under its default name, so the model is asked for again while the
        // load, the finished callback and the texture stay as the first call left them.
        Show(rotate: true);
        Assert.Equal(1, _loads);
        Assert.Single(_done); // not told again
        Assert.Equal(2, _models.Count);
        Assert.Same(texture, _image.Texture);
        Listener.onDrag!(_image.GameObject, Vector2.Zero, 0, new Vector2(25, 0));
        Assert.Equal(0, _turned); // the first call's bRotate stays
    }

    [Fact]
    public void AFailedLoadHandsNothingToTheCallbackAndKeepsThePoolsCount()
    {
        EngExtend.LoadRoleContainer = _ => null;
        // The count must hold on the failure path as well, where no stand exists to use the
        // packet.
        var packets = DataPacketPool.Count();
        Show();
        Assert.Equal([null], _done);
        Assert.Equal(packets, DataPacketPool.Count());
        Assert.Null(_root.Find("Model"));
    }

    [Fact]
    public void NoImageTellsTheCallbackWithNothingAndNoCallbackIsSkipped()
    {
        Show(noImage: true);
        Assert.Equal([null], _done);
        _root.Ex_ShowRoleModel(null, _player, Vector3.Zero, false, null, null, null); // does not throw
        Assert.Equal(0, _loads);
    }

    [Fact]
    public void TenPreparationsLeaveOneLiveCopyWhichGoesWithTheImage()
    {
        var copies = new List<Texture2D?>();
        for (var i = 0; i < 10; i++)
        {
            Show(name: "Other"); // not found by name: the stand is prepared again
            copies.Add(_image.Texture);
        }
        // Replaced copies are gone only after a frame has run, so counting the live ones before it
        // could find more than one.
        _client.Engine.Frame(0.1);
        Assert.Equal(10, copies.Distinct().Count());
        Assert.Equal(1, copies.Count(c => c.IsAlive()));
        Assert.Same(copies[^1], ModelCamera.TargetTexture);
        // The last copy belongs to the image: nothing else destroys it here, and it has to go once
        // the image is gone.
        EngineObject.Destroy(_image.GameObject);
        _client.Engine.Frame(0.1);
        _client.Engine.Frame(0.1);
        Assert.False(copies[^1].IsAlive());
    }
}
