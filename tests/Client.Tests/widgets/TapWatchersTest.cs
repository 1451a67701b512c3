/*
 * Checks the two watchers that poll for taps: CheckPointerOverObject, which tells a tap on an
 * object from one beside it, in the UI or by a ray into the 3D scene, and GlobalListenTouch, which
 * looks for a button under the tap. Most cases build a Panel, attach a watcher, run a frame and
 * then inject pointer events with a frame after each, since a press is noticed only in the frame
 * that processes it. The 3D cases also set the static CastRay, either to a fixed mapping or to the
 * default that uses the main camera.
 */
using System.Numerics;
using Client.Core;
using Client.Tests.Scripting;
using Client.Widgets;
using Client.World;
using Engine.InputSystem;
using Engine.Mathx;
using Engine.Physics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public class TapWatchersTest
{
    /// <summary>
    /// Middle is the centre of the screen and falls on both Obj and Child. Corner falls on Other,
    /// whose box reaches from -30 to 70 on both axes.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);
    private static readonly Vector2 Corner = new(20, 20);

    /// <summary>
    /// A canvas over a 1280 x 720 screen holding "Obj" (200 x 200, centred) with "Child" (100 x 100)
    /// inside it and "Other" (100 x 100) beside both, in the corner. Only Child and Other receive rays
    /// unless a case switches Obj's image on.
    /// </summary>
    private sealed class Panel
    {
        public readonly GameObject Canvas, Obj, Child, Other;
        public readonly List<string> Log = new();

        /// <summary>
        /// Screen and canvas share one size, so canvas units are screen pixels and the same vectors
        /// serve for placing boxes and for tapping.
        /// </summary>
        public Panel()
        {
            Screen.SetSize(1280, 720);
            Canvas = UIFactory.CreateRoot("Canvas", new Vector2(1280, 720));
            Obj = Box("Obj", Canvas, Middle, 200);
            // With Obj's own image out of the way, a tap in the middle hits Child alone, which is
            // what makes the include list matter.
            Obj.GetComponent<Image>()!.RaycastTarget = false;
            Child = Box("Child", Obj, Vector2.Zero, 100, centred: true);
            Other = Box("Other", Canvas, Corner, 100);
        }

        /// <summary>
        /// When centred, the position is an offset from the parent's centre; otherwise it counts
        /// from the parent's zero corner, so Middle puts the box's own centre at (640, 360). The
        /// image is what a pointer ray can hit.
        /// </summary>
        public static GameObject Box(string name, GameObject parent, Vector2 at, float size, bool centred = false)
        {
            var go = UIFactory.Create(name, parent.Transform);
            var anchor = centred ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
            UIFactory.Place(go, anchor, anchor, new(0.5f, 0.5f), at, new Vector2(size, size));
            go.AddComponent<Image>();
            return go;
        }

        public void Over() => Log.Add("over");

        public void Side() => Log.Add("side");
    }

    /// <summary>A press at the point in one frame and its release in the next: one tap, reported in the press frame.</summary>
    private static void Tap(TestClient client, Vector2 at)
    {
        // Down and up go into separate frames so that the press has a frame of its own in which it
        // can be seen.
        Input.Inject(new InputEvent.PointerDown(at));
        client.Frame();
        Input.Inject(new InputEvent.PointerUp(at));
        client.Frame();
    }

    /// <summary>
    /// Each tap must produce exactly one of the two callbacks. Being a child of the watched object
    /// isn't enough for "over": the child has to be listed, or the object itself has to be among
    /// the hits.
    /// </summary>
    [Theory]
    [InlineData("middle", false, false, "side")] // only the child is hit, and it is not listed
    [InlineData("middle", true, false, "over")]  // the child is listed
    [InlineData("middle", false, true, "over")]  // the object itself is hit, under its child
    [InlineData("corner", false, false, "side")] // another object
    [InlineData("corner", true, false, "side")]
    [InlineData("nowhere", true, true, "side")]  // nothing at all is hit
    public void InUiModeAChildNotIncludedIsBesideAndAListedOneIsOver(string where, bool listChild, bool objTakesRays, string expected)
    {
        using var client = new TestClient();
        var p = new Panel();
        p.Obj.GetComponent<Image>()!.RaycastTarget = objTakesRays;
        p.Obj.EX_CheckPointerUI(p.Over, p.Side, listChild ? [p.Child] : null);
        client.Frame();
        // The fallback point (1000, 600) is outside Obj, which spans 540 to 740 by 260 to 460, and
        // far from Other.
        Tap(client, where switch { "middle" => Middle, "corner" => Corner, _ => new Vector2(1000, 600) });
        Assert.Equal([expected], p.Log);
    }

    [Fact]
    public void OnlyAPressFrameCountsAndUnsetCallbacksAreSkipped()
    {
        using var client = new TestClient();
        var p = new Panel();
        p.Obj.EX_CheckPointerUI(p.Over, p.Side, [p.Child]);
        client.Frame();
        // Hovering over the listed child without a press must report nothing.
        Input.Inject(new InputEvent.PointerMove(Middle));
        client.Frame(2);
        Input.Inject(new InputEvent.PointerDown(Middle));
        client.Frame(3); // held: one report only
        Input.Inject(new InputEvent.PointerUp(Middle));
        client.Frame(2);
        Assert.Equal(["over"], p.Log);

        // Setting up again replaces the earlier callbacks. With both null, a tap on either side
        // has nothing to call, so the log keeps its single entry.
        p.Obj.EX_CheckPointerUI(null, null, null);
        Tap(client, Corner);
        Tap(client, Middle);
        Assert.Equal(["over"], p.Log);
    }

    /// <summary>
    /// The tap lands on Other, the second object, so only the row that lists two objects answers
    /// "over".
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "Child" })]
    [InlineData(2, new[] { "Child", "Other" })]
    public void TheLuaFormTakesTheIncludedObjectsFromAnArrayTable(int listed, string[] names)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var p = new Panel();
        // Builds a table of n objects, empty for 0, and passes Lua closures as callbacks. They
        // append to the global TapLog so that the test can read the result back.
        f.Lua.DoString("""
            TapLog = {}
            function Watch(go, n, a, b)
              local t = {}
              if n >= 1 then t[1] = a end
              if n >= 2 then t[2] = b end
              go:EX_CheckPointerUIX(function() TapLog[#TapLog + 1] = "over" end, function() TapLog[#TapLog + 1] = "side" end, t)
            end
            """, "@Watch.lua");
        // A failed call gives false, and the collected script errors then become the assertion
        // message.
        Assert.True(f.Lua.Call("Watch", p.Obj, listed, p.Child, p.Other), string.Join("\n", f.Errors));
        var watcher = p.Obj.GetComponent<CheckPointerOverObject>()!;
        Assert.Equal(eCheckPointType.UI, watcher.checkType);
        Assert.Equal(names, watcher.include!.Select(g => g!.Name));
        f.Client.Engine.Frame();
        Input.Inject(new InputEvent.PointerDown(Corner));
        f.Client.Engine.Frame();
        var log = (Engine.Lua.LuaTable)f.Lua.DoString("return TapLog")![0]!;
        // Lua arrays start at 1, so this is the first entry logged.
        Assert.Equal(listed == 2 ? "over" : "side", log[1]);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The include list ends up empty rather than null.
    /// </summary>
    [Fact]
    public void ANullLuaTableIncludesNothing()
    {
        using var client = new TestClient();
        var p = new Panel();
        p.Obj.EX_CheckPointerUIX(p.Over, p.Side, null);
        Assert.Empty(p.Obj.GetComponent<CheckPointerOverObject>()!.include!);
    }

    /// <summary>
    /// The 3D scene seen by a camera looking along +z from z = -10, 100 screen pixels to the world
    /// unit: the "Target" box of one unit around the origin lies under the screen middle.
    /// </summary>
    private static GameObject Target(bool withCamera = true)
    {
        if (withCamera)
            CheckPointerOverObject.CastRay = s => new Ray(new Vector3((s.X - 640) / 100, (s.Y - 360) / 100, -10), Vector3.UnitZ);
        else
            CheckPointerOverObject.CastRay = static _ => null;
        var target = new GameObject("Target");
        target.AddComponent<BoxCollider>();
        return target;
    }

    /// <summary>
    /// In this mode a tap counts only if the object's collider is the first one the ray meets. UI
    /// in front matters only when noPointUI is set, and then only an enabled image that isn't fully
    /// transparent.
    /// </summary>
    [Theory]
    [InlineData("middle", false, "none", true)]
    [InlineData("corner", false, "none", false)]           // the ray misses
    [InlineData("middle", false, "visible", true)]         // visible UI does not matter without the flag
    [InlineData("middle", true, "visible", false)]         // the tap landed on visible UI
    [InlineData("middle", true, "transparent", true)]      // a fully transparent image does not block
    [InlineData("middle", true, "disabled", true)]         // nor does a switched-off one
    [InlineData("middle", false, "blocker", false)]        // another collider in front takes the hit
    [InlineData("middle", false, "no camera", false)]
    public void InObjModeATapHitsTheObjectsCollider(string where, bool noPointUI, string cover, bool over)
    {
        using var client = new TestClient();
        var p = new Panel();
        // Leaves Obj's image as the only UI at the middle, so the cover case alone decides what
        // the tap meets there.
        p.Child.GetComponent<Image>()!.RaycastTarget = false;
        var target = Target(withCamera: cover != "no camera");
        if (cover is "visible" or "transparent" or "disabled")
        {
            var image = p.Obj.GetComponent<Image>()!;
            image.RaycastTarget = true;
            if (cover == "transparent") image.Color = new Color(1, 1, 1, 0);
            if (cover == "disabled") image.Enabled = false;
        }
        if (cover == "blocker")
        {
            var blocker = new GameObject("Blocker");
            // The ray starts at z = -10, so a box around z = -3 is met before the target at 0.
            blocker.Transform.Position = new Vector3(0, 0, -3);
            blocker.AddComponent<BoxCollider>();
        }
        var log = new List<string>();
        target.EX_CheckPointObj(() => log.Add("over"), noPointUI);
        client.Frame();
        Tap(client, where == "middle" ? Middle : Corner);
        Assert.Equal(over ? ["over"] : Array.Empty<string>(), log);
    }

    [Fact]
    public void TheLastSetUpWinsAndWithoutAMainCameraTheDefaultCastFindsNothing()
    {
        using var client = new TestClient();
        var p = new Panel();
        var target = Target();
        // Both calls configure the same component, so the second must replace the mode as well as
        // the callbacks.
        target.EX_CheckPointerUI(p.Over, p.Side, null);
        target.EX_CheckPointObj(p.Over, false);
        Assert.Equal(eCheckPointType.Obj, target.GetComponent<CheckPointerOverObject>()!.checkType);
        client.Frame();
        Tap(client, Corner); // a miss in Obj mode calls nothing, not actionSide
        Tap(client, Middle);
        Assert.Equal(["over"], p.Log);

        // The default needs the main camera's object, which this scene lacks; the null ray then
        // counts as a miss and the tap adds nothing to the log.
        CheckPointerOverObject.CastRay = CheckPointerOverObject.DefaultCastRay;
        Assert.Null(CheckPointerOverObject.CastRay(Middle)); // no "Camera_UI"
        Tap(client, Middle);
        Assert.Equal(["over"], p.Log);
    }

    /// <summary>
    /// The middle pixel looks straight along the camera's axis. With the camera at x = 3 the ray
    /// passes the box, whose side is at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 0, false)]  // the camera looks past the box
    public void ByDefaultTheRayIsCastFromTheCameraOfTheMainCameraObject(float cameraX, float cameraY, bool over)
    {
        using var client = new TestClient();
        Screen.SetSize(1280, 720);
        var target = Target();
        // Has to come after Target(), which installs the fixed mapping.
        CheckPointerOverObject.CastRay = CheckPointerOverObject.DefaultCastRay;
        _ = new GameObject(EntryObject.Name); // the world's root object, which Global sits on
        var camera = new GameObject(Global.CameraObjectName);
        // The orthographic size is half the view's height: 7.2 units over 720 pixels gives 100
        // pixels to the unit, as in the fixed mapping.
        camera.AddComponent<Engine.Graphics.Camera>().OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(cameraX, cameraY, -10);
        var log = new List<string>();
        target.EX_CheckPointObj(() => log.Add("over"), true);
        client.Frame();
        Tap(client, Middle);
        Assert.Equal(over ? ["over"] : Array.Empty<string>(), log);
    }

    /// <summary>
    /// The sound needs both a disabled button and scene sounds switched on. A plain image above the
    /// button doesn't hide it from the search.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1)]    // disabled button under a plain image
    [InlineData(true, false, true, 1)]   // disabled button, nothing above it
    [InlineData(false, true, true, 0)]   // an enabled button plays nothing here
    [InlineData(true, true, false, 0)]   // scene sounds off
    public void ATapOnADisabledButtonSounds90024(bool disabled, bool imageAbove, bool sceneSound, int played)
    {
        using var client = new TestClient();
        var p = new Panel();
        var button = p.Obj.AddComponent<Button>();
        p.Obj.GetComponent<Image>()!.RaycastTarget = true;
        p.Child.GetComponent<Image>()!.RaycastTarget = imageAbove;
        button.Enabled = !disabled;
        SoundManager.Instance.CanPlayScene = sceneSound;
        GlobalListenTouch.Instance.Listen();
        // A second registration would run the check twice per frame and could play the sound
        // twice, which the count below would show.
        GlobalListenTouch.Instance.Listen(); // once only
        // Runs the updater after the client's frame, so the listener polls input that this frame
        // has already processed.
        void Frame()
        {
            client.Frame();
            Updater.Instance.OnUpdate();
        }
        Frame();
        Input.Inject(new InputEvent.PointerMove(Middle));
        Frame();
        Input.Inject(new InputEvent.PointerDown(Middle));
        Frame();
        Frame(); // held
        Input.Inject(new InputEvent.PointerUp(Middle));
        Frame();
        // The button is remembered in every row, also where no sound is played.
        Assert.Same(button, GlobalListenTouch.Instance.mBtn);
        Assert.Equal(Enumerable.Repeat(new SoundManager.PlayedSound(90024, false, 1), played), SoundManager.Instance.mPlayed);

        // Once listening has stopped, a new press over the same button must leave the count as it
        // was.
        GlobalListenTouch.Instance.StopListening();
        Input.Inject(new InputEvent.PointerDown(Middle));
        Frame();
        Assert.Equal(played, SoundManager.Instance.mPlayed.Count);
    }

    [Fact]
    public void ATapBesideEveryButtonFindsNone()
    {
        using var client = new TestClient();
        var p = new Panel();
        // The button is disabled, so a tap that did reach it would sound; the silence below comes
        // from the tap's position alone.
        p.Obj.AddComponent<Button>().Enabled = false;
        Input.Inject(new InputEvent.PointerDown(Corner));
        client.Frame();
        Assert.False(GlobalListenTouch.Instance.CheckPointerBtn());
        // Called directly, without Listen, in the very frame of the press.
        GlobalListenTouch.Instance.OnUpdate();
        Assert.Empty(SoundManager.Instance.mPlayed);
    }

    /// <summary>
    /// The offset from the screen's centre is scaled by canvas size over screen size: (1280 - 640)
    /// × 640 / 1280 = 320 and (720 - 360) × 360 / 720 = 180.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, 0, 0)]
    [InlineData(1280, 720, 640, 360, 320, 180)]
    [InlineData(0, 0, 640, 360, -320, -180)]
    public void ThePointerInCanvasUnitsIsRelativeToTheCanvasCentre(float px, float py, float w, float h, float x, float y)
    {
        using var client = new TestClient();
        Screen.SetSize(1280, 720);
        Assert.Equal(Vector3.Zero, GlobalListenTouch.Instance.MousePosToCanvasPos()); // no "Canvas"
        // The canvas is looked up by the name "Canvas", so the root bears another name. As a child
        // it can be given a size that differs from the screen's.
        var canvas = UIFactory.Create("Canvas", UIFactory.CreateRoot("Root", new Vector2(1280, 720)).Transform);
        UIFactory.Place(canvas, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        Input.Inject(new InputEvent.PointerMove(new Vector2(px, py)));
        client.Frame();
        Assert.Equal(new Vector3(x, y, 0), GlobalListenTouch.Instance.MousePosToCanvasPos());
    }
}
