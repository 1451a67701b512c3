/*
 * Checks Global, the singleton that holds the scene roots and switches the world camera. For the
 * camera, World builds a UI camera with a capture and a still picture, Answer fixes what the
 * script query returns, and SetWorldCameraState is judged by the capture, the still and the title
 * root it requests. The root tests read properties that make their object when it is missing. The
 * still picture and destroyed objects change only at a frame step, so the tests advance TestClient
 * before they look.
 */
using Client.Core;
using Client.Tests.Core;
using Client.UI;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class GlobalTest
{
    private static (GameObject Camera, CameraCapture Capture, GameObject Still) World()
    {
        var cam = new GameObject("Camera_UI");
        cam.AddComponent<Engine.Graphics.Camera>();
        var capture = cam.AddComponent<CameraCapture>();
        var still = new GameObject("ScreenCapture");
        UIRootManager.Instance.ScreenCaptureForTests = still;
        return (cam, capture, still);
    }

    /// <summary>
    /// True or false goes back as a packet with one bool; null, or a query of another name, gets no
    /// packet at all.
    /// </summary>
    private static void Answer(bool? allowed)
    {
        HookedScriptBridge.Installed().OnQuery = (name, _) =>
        {
            if (name != "CheckCanSetWorldCameraState" || allowed is null) return null;
            var p = new DataPacket();
            PacketCells.SetBool(p, allowed.Value);
            return p;
        };
    }

    [Theory]
    [InlineData(false, false, false)] // hiding refused: nothing changes
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]   // showing goes ahead whatever the answer
    [InlineData(true, true, true)]
    public void SetWorldCameraStateFollowsTheScriptsAnswer(bool state, bool allowed, bool changes)
    {
        using var client = new TestClient();
        var (cam, capture, still) = World();
        // Both start equal to the requested state because success turns them to its opposite:
        // state true ends with capture and still off and the title root requested. A refused call
        // then shows as no change.
        still.SetActive(state);
        capture.Enabled = state;
        Answer(allowed);
        Global.Instance.SetWorldCameraState(state);
        client.Frame(2);
        Assert.Equal(changes ? !state : state, capture.Enabled);
        Assert.Equal(changes ? !state : state, still.ActiveSelf);
        Assert.Equal(changes ? state : null, UIRootManager.Instance.TitleRootRequested);
        Assert.True(cam.ActiveSelf);
    }

    [Fact]
    public void WithoutAnAnswerTheWorldCameraIsLeftAlone()
    {
        using var client = new TestClient();
        var (_, capture, _) = World();
        Answer(null);
        Global.Instance.SetWorldCameraState(true);
        Assert.True(capture.Enabled);
        Assert.Equal(0, capture.Releases);
    }

    [Fact]
    public void TheStillPictureSwitchesOneFrameLater()
    {
        using var client = new TestClient();
        var (_, capture, still) = World();
        still.SetActive(true);
        Answer(true);
        Global.Instance.SetWorldCameraState(true);
        Assert.True(still.ActiveSelf);
        client.Frame(2);
        Assert.False(still.ActiveSelf);
        Assert.Equal(1, capture.Releases);
    }

    [Fact]
    public void RootsAreMadeOnceAndRemadeAfterTheyAreDestroyed()
    {
        using var client = new TestClient();
        var g = Global.Instance;
        var map = g.MapRoot;
        Assert.Equal("MapRoot", map.Name);
        Assert.Same(map, g.MapRoot);
        EngineObject.Destroy(map);
        // Destruction takes effect at the frame step; the getter then makes a new MapRoot instead
        // of returning the dead one.
        client.Frame(1);
        Assert.NotSame(map, g.MapRoot);
        Assert.False(g.PreLoadContainer.ActiveSelf);
        Assert.True(g.PreLoadContainer.KeepAcrossLoads);
    }

    [Theory]
    [InlineData(GameState.Loading, false)]
    [InlineData(GameState.InGame, true)]
    public void AMadeCameraRootSetsTheMainCameraByTheGameState(GameState state, bool active)
    {
        using var client = new TestClient();
        var (cam, _, _) = World();
        GameStateMgr.setState(state);
        Global.LoadCameraRoot = _ => new GameObject("clone");
        try
        {
            var root = Global.Instance.Camera_Game_Root;
            Assert.Equal("Camera_Game_Root", root!.Name);
            Assert.Equal(active, cam.ActiveSelf);
        }
        finally
        {
            // The loader hook is static, so left set it would hand clones to later tests.
            Global.LoadCameraRoot = null;
        }
    }

    [Fact]
    public void IsDestroyOnceTheEntryObjectIsGone()
    {
        using var client = new TestClient();
        var g = Global.Instance;
        Assert.False(Global.IsDestroy);
        // Only the entry object is destroyed; the flag is read after the next frame.
        EngineObject.Destroy(g.GameObject);
        client.Frame(1);
        Assert.True(Global.IsDestroy);
    }
}
