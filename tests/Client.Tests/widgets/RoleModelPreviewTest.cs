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

/// <summary>
/// The role-model preview headless: a window with a raw image, the container template made in
/// place, the model stand. The test package has no player model, so the tests put a marker model
/// on the stand where they look at the swap or the turning.
/// </summary>
public sealed class RoleModelPreviewTest : IDisposable
{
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

    public RoleModelPreviewTest()
    {
        var ui = UIFactory.CreateRoot("UIRoot", new Vector2(1280, 720));
        _root = UIFactory.Create("Window", ui.Transform).Transform;
        var go = UIFactory.Create("Image", _root);
        UIFactory.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        _image = go.AddComponent<RawImage>();
        EngExtend.LoadRoleContainer = _ =>
        {
            _loads++;
            return new ObjectTemplate("CharacterExhibition", TemplateModel.Parse(Template));
        };
    }

    public void Dispose()
    {
        EngExtend.ResetRoleModelForTests();
        _client.Dispose();
    }

    private void Show(bool rotate = false, string? name = null, RawImage? image = null, bool noImage = false) =>
        _root.Ex_ShowRoleModel(noImage ? null : image ?? _image, _player, new Vector3(0, 1, -3), rotate, _clicks.Add, name, _done.Add);

    private Transform Model => _root.Find("Model")!;

    private Camera ModelCamera => Model.GameObject.GetComponentInChildren<Camera>()!;

    private CharacterExhibition Stand => Model.GameObject.GetComponent<CharacterExhibition>()!;

    /// <summary>A marker model on the stand, unturned.</summary>
    private GameObject PutModel()
    {
        var model = new GameObject("PlayerContainer");
        model.Transform.SetParent(Stand.Transform, false);
        Stand.m_PlayerContainer = model;
        return model;
    }

    /// <summary>The marker's turn about its vertical axis, in whole degrees (−180 to 180).</summary>
    private static float Turned(GameObject model)
    {
        var q = model.Transform.LocalRotation;
        return MathF.Round(2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI);
    }

    private EventTriggerListener Listener => _image.GameObject.GetComponent<EventTriggerListener>()!;

    [Fact]
    public void TheFirstCallLoadsTheContainerOnceNamesItAndReleasesThePacket()
    {
        var packets = DataPacketPool.Count();
        Show();
        Assert.Equal(1, _loads);
        Assert.Equal([Model.GameObject], _done);
        Assert.Equal(Vector3.Zero, Model.LocalPosition);
        Assert.Equal(Vector3.One, Model.LocalScale);
        Assert.Null(Stand.PlayerContainer); // asked for, but the test package has no player model
        Assert.Equal(new Vector3(0, 1, -3), ModelCamera.Transform.LocalPosition);
        Assert.Equal(packets, DataPacketPool.Count());
        var texture = Assert.IsType<RenderTexture>(_image.Texture);
        Assert.Same(texture, ModelCamera.TargetTexture);
    }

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
        var model = PutModel();
        var go = _image.GameObject;
        Listener.onDown!(go, Vector2.Zero, 0);
        Listener.onDrag!(go, Vector2.Zero, 0, new Vector2(25, 4));
        Listener.onUp!(go, 0);
        Assert.Equal(tapped ? [_root.GameObject] : [], _clicks);
        Assert.Equal(turned, Turned(model));
    }

    [Fact]
    public void PressLeaveReleaseCallsNothing()
    {
        Show();
        var go = _image.GameObject;
        Listener.onDown!(go, Vector2.Zero, 0);
        Listener.onExit!(go, 0);
        Listener.onUp!(go, 0);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void ASecondCallSwapsTheModelOnly()
    {
        Show(rotate: false);
        var texture = _image.Texture;
        var first = PutModel();
        Show(rotate: true);
        _client.Engine.Frame(0.1);
        Assert.Equal(1, _loads);
        Assert.Single(_done); // not told again
        Assert.False(first.IsAlive()); // the stand asked for the model again, dropping the old one
        Assert.Same(texture, _image.Texture);
        var second = PutModel();
        Listener.onDrag!(_image.GameObject, Vector2.Zero, 0, new Vector2(25, 0));
        Assert.Equal(0, Turned(second)); // the first call's bRotate stays
    }

    [Fact]
    public void AFailedLoadHandsNothingToTheCallbackAndKeepsThePoolsCount()
    {
        EngExtend.LoadRoleContainer = _ => null;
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
        _client.Engine.Frame(0.1);
        Assert.Equal(10, copies.Distinct().Count());
        Assert.Equal(1, copies.Count(c => c.IsAlive()));
        Assert.Same(copies[^1], ModelCamera.TargetTexture);
        EngineObject.Destroy(_image.GameObject);
        _client.Engine.Frame(0.1);
        _client.Engine.Frame(0.1);
        Assert.False(copies[^1].IsAlive());
    }
}
