/*
 * Checks the tween methods that Lua scripts call on transforms, UI components and cameras. The
 * main theory walks a table of rows: it starts the row's Lua call on one twin and its C#
 * counterpart on the other, then advances the engine and compares text snapshots of both after
 * each frame. The remaining tests use single objects for script visibility, callbacks, ease
 * numbers, killing and blending. Frame takes a time step in seconds, so the expected positions
 * follow from the sum of the steps. Except for the blending test, which calls the facade from C#,
 * tests get their Lua state from Scripts and dispose it themselves.
 */
using System.Globalization;
using System.Numerics;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// The tween facade as scripts reach it. Each row starts a tween from Lua with the fewest
/// arguments a script may pass and the same tween from C# with every default written out, on two
/// twin objects; both must move alike frame by frame, so the defaults reach the library as stated.
/// </summary>
public class EngExTweenScriptTest
{
    /// <summary>
    /// The two functions are global so that chunks loaded later can call them, while the type
    /// aliases stay local to this chunk. The parentheses around each constructor call cut its
    /// results to a single value, so nothing extra slips into the argument list of the tween call.
    /// </summary>
    private const string Prelude = """
        local V3 = CS.Vector3
        local V2 = CS.Vector2
        function v3(x, y, z) return (V3(x, y, z)) end
        function v2(x, y) return (V2(x, y)) end
        """;

    /// <summary>
    /// Two objects under one root that differ only in name, with equal placement, rotation and
    /// component values. Any difference between their states later on must therefore come from the
    /// tweens.
    /// </summary>
    private sealed class Twins
    {
        /// <summary>
        /// The row test drives A from Lua and B from C#.
        /// </summary>
        public readonly GameObject A, B;
        /// <summary>
        /// Picks from either twin the component the tween is started on, so the script and the C#
        /// call get the same kind of target.
        /// </summary>
        public readonly Func<GameObject, object> Target;

        public Twins(string kind)
        {
            var root = UIFactory.CreateRoot("Root", new Vector2(720, 1280));
            GameObject Make(string n)
            {
                var go = UIFactory.Create(n, root.Transform);
                // Position, size and the rotation set next are away from zero, so relative and
                // absolute tweens, or local and world ones, are less likely to end alike by
                // chance.
                UIFactory.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 50));
                go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
                // The kinds "transform" and "rect" need no case, because a UI object already has a
                // rect transform that serves as both. An unknown kind adds nothing here and is
                // rejected by the Target switch below.
                switch (kind)
                {
                    case "image": go.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f, 0.8f); break;
                    case "group": go.AddComponent<CanvasGroup>().Alpha = 0.3f; break;
                    // Only some of the layout values are set; the others keep the component's
                    // defaults, and State prints all six, so a tween that touches the wrong one
                    // shows up as well.
                    case "layout": var le = go.AddComponent<LayoutElement>(); le.MinWidth = 5; le.PreferredHeight = 7; le.FlexibleWidth = 1; break;
                    case "camera": go.AddComponent<Camera>(); break;
                }
                return go;
            }
            A = Make("A");
            B = Make("B");
            Target = kind switch
            {
                "transform" => go => go.Transform,
                "rect" => go => go.RectTransform!,
                "image" => go => go.GetComponent<Image>()!,
                "group" => go => go.GetComponent<CanvasGroup>()!,
                "layout" => go => go.GetComponent<LayoutElement>()!,
                "camera" => go => go.GetComponent<Camera>()!,
                _ => throw new ArgumentException(kind),
            };
        }

        /// <summary>
        /// Describes an object as text, so that one string comparison covers everything a row may
        /// change and a failure shows both sides. Components that are absent add nothing. A value
        /// newly tweened by a row has to be added here, or the row would fail as having changed
        /// nothing.
        /// </summary>
        public static string State(GameObject go)
        {
            var t = go.RectTransform!;
            var s = string.Create(CultureInfo.InvariantCulture, $"{Round(t.LocalPosition)} {Round(t.LocalRotation)} {Round(t.LocalScale)} {Round(t.AnchoredPosition)} {Round(t.SizeDelta)}");
            if (go.GetComponent<Image>() is { } i) s += $" {i.Color} {i.FillAmount:F4}";
            if (go.GetComponent<CanvasGroup>() is { } g) s += $" {g.Alpha:F4}";
            if (go.GetComponent<LayoutElement>() is { } l) s += $" {l.MinWidth:F3} {l.MinHeight:F3} {l.PreferredWidth:F3} {l.PreferredHeight:F3} {l.FlexibleWidth:F3} {l.FlexibleHeight:F3}";
            if (go.GetComponent<Camera>() is { } c) s += $" {c.Aspect:F4} {c.FieldOfView:F3} {c.OrthographicSize:F3} {c.NearClipPlane:F3} {c.FarClipPlane:F3} {c.BackgroundColor} {c.Rect}";
            return s;
        }

        /// <summary>
        /// Fixed decimals absorb small floating-point differences: 1.00001 and 1.00002 both print
        /// as 1.000. Movement too small to alter the third decimal does not count as a change
        /// either.
        /// </summary>
        private static string Round(Vector3 v) => $"({v.X:F3},{v.Y:F3},{v.Z:F3})";
        private static string Round(Vector2 v) => $"({v.X:F3},{v.Y:F3})";
        /// <summary>
        /// Quaternion parts lie between -1 and 1, so they keep one decimal more than positions do.
        /// </summary>
        private static string Round(Quaternion q) => $"({q.X:F4},{q.Y:F4},{q.Z:F4},{q.W:F4})";
    }

    /// <summary>
    /// The same numbers appear as v3(1,2,3) and v2(30,-40) in the Lua text of the rows. Changing a
    /// value on one side only makes the twins drift apart.
    /// </summary>
    private static readonly Vector3 V = new(1, 2, 3);
    private static readonly Vector2 V2 = new(30, -40);

    /// <summary>(kind, Lua call on <c>t</c> with the fewest arguments, the same tween from C# with the defaults written out)</summary>
    private static readonly (string Kind, string Lua, Func<object, Tween> CSharp)[] s_rows =
    [
        ("transform", "t:EX_DOMove(v3(1,2,3), 1)", o => ((Transform)o).DOMove(V, 1, false)),
        ("transform", "t:EX_DOMoveX(5, 1)", o => ((Transform)o).DOMoveX(5, 1, false)),
        ("transform", "t:EX_DOMoveY(5, 1)", o => ((Transform)o).DOMoveY(5, 1, false)),
        ("transform", "t:EX_DOMoveZ(5, 1)", o => ((Transform)o).DOMoveZ(5, 1, false)),
        ("transform", "t:EX_DOLocalMove(v3(1,2,3), 1)", o => ((Transform)o).DOLocalMove(V, 1, false)),
        ("transform", "t:EX_DOLocalMoveX(5, 1)", o => ((Transform)o).DOLocalMoveX(5, 1, false)),
        ("transform", "t:EX_DOLocalMoveY(5, 1)", o => ((Transform)o).DOLocalMoveY(5, 1, false)),
        ("transform", "t:EX_DOLocalMoveZ(5, 1)", o => ((Transform)o).DOLocalMoveZ(5, 1, false)),
        ("transform", "t:EX_DOLocalMoveByEase(v3(1,2,3), 1)", o => ((Transform)o).DOLocalMove(V, 1, false).SetEase(Ease.Unset)),
        ("transform", "t:EX_DOLocalMoveXByEase(5, 1)", o => ((Transform)o).DOLocalMoveX(5, 1, false).SetEase(Ease.Unset)),
        ("transform", "t:EX_DOLocalMoveXByEase(5, 1, false, 23)", o => ((Transform)o).DOLocalMoveX(5, 1, false).SetEase(Ease.InElastic)),
        ("transform", "t:EX_DOJump(v3(1,2,3), 4, 2, 1)", o => ((Transform)o).DOJump(V, 4, 2, 1, false)),
        ("transform", "t:EX_DOLocalJump(v3(1,2,3), 4, 2, 1)", o => ((Transform)o).DOLocalJump(V, 4, 2, 1, false)),
        ("transform", "t:EX_DORotate(v3(10,20,30), 1)", o => ((Transform)o).DORotate(new Vector3(10, 20, 30), 1, RotateMode.Fast)),
        ("transform", "t:EX_DORotate(v3(10,20,400), 1, 1)", o => ((Transform)o).DORotate(new Vector3(10, 20, 400), 1, RotateMode.FastBeyond360)),
        ("transform", "t:EX_DOLocalRotate(v3(10,20,30), 1)", o => ((Transform)o).DOLocalRotate(new Vector3(10, 20, 30), 1, RotateMode.Fast)),
        ("transform", "t:EX_DORotateQuaternion(CS.Quaternion(0, 0, 0.7071068, 0.7071068), 1)", o => ((Transform)o).DORotateQuaternion(new Quaternion(0, 0, 0.7071068f, 0.7071068f), 1)),
        ("transform", "t:EX_DOLocalRotateQuaternion(CS.Quaternion(0, 0, 0.7071068, 0.7071068), 1)", o => ((Transform)o).DOLocalRotateQuaternion(new Quaternion(0, 0, 0.7071068f, 0.7071068f), 1)),
        ("transform", "t:EX_EX_DOLookAt(v3(100,200,300), 1)", o => ((Transform)o).DOLookAt(new Vector3(100, 200, 300), 1, AxisConstraint.None, null)),
        ("transform", "t:EX_EX_DOLookAt(v3(100,200,300), 1, 4)", o => ((Transform)o).DOLookAt(new Vector3(100, 200, 300), 1, AxisConstraint.Y, null)),
        ("transform", "t:EX_DOScale(v3(1,2,3), 1)", o => ((Transform)o).DOScale(V, 1)),
        ("transform", "t:EX_DOScale(2.5, 1)", o => ((Transform)o).DOScale(new Vector3(2.5f), 1)),
        ("transform", "t:EX_DOScaleX(3, 1)", o => ((Transform)o).DOScaleX(3, 1)),
        ("transform", "t:EX_DOScaleY(3, 1)", o => ((Transform)o).DOScaleY(3, 1)),
        ("transform", "t:EX_DOScaleZ(3, 1)", o => ((Transform)o).DOScaleZ(3, 1)),
        ("transform", "t:EX_DOPunchPosition(v3(1,2,3), 1)", o => ((Transform)o).DOPunchPosition(V, 1, 10, 1, false)),
        ("transform", "t:EX_DOPunchRotation(v3(10,20,30), 1)", o => ((Transform)o).DOPunchRotation(new Vector3(10, 20, 30), 1, 10, 1)),
        ("transform", "t:EX_DOPunchScale(v3(1,2,3), 1)", o => ((Transform)o).DOPunchScale(V, 1, 10, 1)),
        ("transform", "t:EX_DOShakePosition(1)", o => ((Transform)o).DOShakePosition(1, new Vector3(1), 10, 90, false, true)),
        ("transform", "t:EX_DOShakePosition(1, v3(1,2,3))", o => ((Transform)o).DOShakePosition(1, V, 10, 90, false, true)),
        ("transform", "t:EX_DOShakeRotation(1)", o => ((Transform)o).DOShakeRotation(1, new Vector3(90), 10, 90, true)),
        ("transform", "t:EX_DOShakeRotation(1, v3(1,2,3))", o => ((Transform)o).DOShakeRotation(1, V, 10, 90, true)),
        ("transform", "t:EX_DOShakeScale(1)", o => ((Transform)o).DOShakeScale(1, new Vector3(1), 10, 90, true)),
        ("transform", "t:EX_DOShakeScale(1, v3(1,2,3))", o => ((Transform)o).DOShakeScale(1, V, 10, 90, true)),
        ("transform", "t:EX_DOPath({v3(1,2,3), v3(4,0,0)}, 1)", o => ((Transform)o).DOPath([V, new Vector3(4, 0, 0)], 1, PathType.Linear, PathMode.Full3D)),
        ("transform", "t:EX_DOLocalPath({v3(1,2,3), v3(4,0,0)}, 1, 1)", o => ((Transform)o).DOLocalPath([V, new Vector3(4, 0, 0)], 1, PathType.CatmullRom, PathMode.Full3D)),
        ("transform", "t:EX_DOBlendableMoveBy(v3(1,2,3), 1)", o => ((Transform)o).DOBlendableMoveBy(V, 1, false)),
        ("transform", "t:EX_DOBlendableLocalMoveBy(v3(1,2,3), 1)", o => ((Transform)o).DOBlendableLocalMoveBy(V, 1, false)),
        ("transform", "t:EX_DOBlendableRotateBy(v3(10,20,30), 1)", o => ((Transform)o).DOBlendableRotateBy(new Vector3(10, 20, 30), 1, RotateMode.Fast)),
        ("transform", "t:EX_DOBlendableLocalRotateBy(v3(10,20,30), 1)", o => ((Transform)o).DOBlendableLocalRotateBy(new Vector3(10, 20, 30), 1, RotateMode.Fast)),
        ("transform", "t:EX_DOBlendableScaleBy(v3(1,2,3), 1)", o => ((Transform)o).DOBlendableScaleBy(V, 1)),
        ("rect", "t:EX_DOAnchorPos(v2(30,-40), 1)", o => ((RectTransform)o).DOAnchorPos(V2, 1, false)),
        ("rect", "t:EX_DOAnchorPos3D(v3(1,2,3), 1)", o => ((RectTransform)o).DOAnchorPos3D(V, 1, false)),
        ("rect", "t:EX_DOAnchorPosX(30, 1)", o => ((RectTransform)o).DOAnchorPosX(30, 1, false)),
        ("rect", "t:EX_DOAnchorPosY(30, 1)", o => ((RectTransform)o).DOAnchorPosY(30, 1, false)),
        ("rect", "t:EX_DOSizeDelta(v2(30,-40), 1)", o => ((RectTransform)o).DOSizeDelta(V2, 1, false)),
        ("rect", "t:EX_DOJumpAnchorPos(v2(30,-40), 4, 2, 1)", o => ((RectTransform)o).DOJumpAnchorPos(V2, 4, 2, 1, false)),
        ("rect", "t:EX_DOPunchAnchorPos(v2(30,-40), 1)", o => ((RectTransform)o).DOPunchAnchorPos(V2, 1, 10, 1, false)),
        ("rect", "t:EX_DOShakeAnchorPos(1)", o => ((RectTransform)o).DOShakeAnchorPos(1, new Vector2(100), 10, 90, false, true)),
        ("rect", "t:EX_DOShakeAnchorPos(1, v2(30,-40))", o => ((RectTransform)o).DOShakeAnchorPos(1, V2, 10, 90, false, true)),
        ("image", "t:EX_DOColor(CS.Color(1, 0, 0, 1), 1)", o => ((Image)o).DOColor(new Color(1, 0, 0, 1), 1)),
        ("image", "t:EX_DOFade(0.1, 1)", o => ((Image)o).DOFade(0.1f, 1)),
        ("image", "t:EX_DOFillAmount(0.25, 1)", o => ((Image)o).DOFillAmount(0.25f, 1)),
        ("image", "t:EX_DOBlendableColor(CS.Color(1, 0, 0, 1), 1)", o => ((Image)o).DOBlendableColor(new Color(1, 0, 0, 1), 1)),
        ("image", "t:EX_DOGradientColor(Gradient(), 1)", o => ((Image)o).DOGradientColor(TestGradient(), 1)),
        ("group", "t:EX_DOFade(0.9, 1)", o => ((CanvasGroup)o).DOFade(0.9f, 1)),
        ("layout", "t:EX_DOMinSize(v2(30,40), 1)", o => ((LayoutElement)o).DOMinSize(new Vector2(30, 40), 1, false)),
        ("layout", "t:EX_DOPreferredSize(v2(30,40), 1)", o => ((LayoutElement)o).DOPreferredSize(new Vector2(30, 40), 1, false)),
        ("layout", "t:EX_DOFlexibleSize(v2(3,4), 1)", o => ((LayoutElement)o).DOFlexibleSize(new Vector2(3, 4), 1, false)),
        ("camera", "t:EX_DOAspect(2, 1)", o => ((Camera)o).DOAspect(2, 1)),
        ("camera", "t:EX_DOFieldOfView(30, 1)", o => ((Camera)o).DOFieldOfView(30, 1)),
        ("camera", "t:EX_DOOrthoSize(9, 1)", o => ((Camera)o).DOOrthoSize(9, 1)),
        ("camera", "t:EX_DONearClipPlane(2, 1)", o => ((Camera)o).DONearClipPlane(2, 1)),
        ("camera", "t:EX_DOFarClipPlane(200, 1)", o => ((Camera)o).DOFarClipPlane(200, 1)),
        ("camera", "t:EX_DOColor(CS.Color(1, 0, 0, 1), 1)", o => ((Camera)o).DOColor(new Color(1, 0, 0, 1), 1)),
        ("camera", "t:EX_DORect(CS.Rect(0.1, 0.2, 0.5, 0.5), 1)", o => ((Camera)o).DORect(new Rect(0.1f, 0.2f, 0.5f, 0.5f), 1)),
        ("camera", "t:EX_DOPixelRect(CS.Rect(10, 20, 300, 200), 1)", o => ((Camera)o).DOPixelRect(new Rect(10, 20, 300, 200), 1)),
        ("camera", "t:EX_DOShakePosition(1)", o => ((Camera)o).DOShakePosition(1, new Vector3(3), 10, 90, true)),
        ("camera", "t:EX_DOShakePosition(1, v3(1,2,3))", o => ((Camera)o).DOShakePosition(1, V, 10, 90, true)),
        ("camera", "t:EX_DOShakeRotation(1)", o => ((Camera)o).DOShakeRotation(1, new Vector3(90), 10, 90, true)),
        ("camera", "t:EX_DOShakeRotation(1, v3(1,2,3))", o => ((Camera)o).DOShakeRotation(1, V, 10, 90, true)),
    ];

    /// <summary>
    /// Must stay equal, key by key, to the Lua function Gradient in Scripts: red at 0, blue at 0.5
    /// and half-transparent green at 1.
    /// </summary>
    private static Gradient TestGradient() => new() { ColorKeys = [new(new Color(1, 0, 0, 1), 0), new(new Color(0, 0, 1, 1), 0.5f), new(new Color(0, 1, 0, 0.5f), 1)] };

    /// <summary>
    /// Hands xUnit the row's index rather than the row, since it can serialise an int and a string
    /// but not a delegate. The Lua text is passed along so that the test's name shows which call
    /// failed.
    /// </summary>
    public static TheoryData<int, string> Rows()
    {
        var d = new TheoryData<int, string>();
        for (var i = 0; i < s_rows.Length; i++) d.Add(i, s_rows[i].Lua);
        return d;
    }

    /// <summary>
    /// Builds a fresh Lua state for one test, which owns and disposes it. The prelude and Gradient
    /// are loaded as one chunk, and what they define is global, so later chunks can use it.
    /// </summary>
    private static ScriptingFixture Scripts()
    {
        var f = new ScriptingFixture(withSamples: false);
        f.Lua.DoString(Prelude + "\n" + """
            function Gradient()
                local g = CS.Gradient()
                g.ColorKeys = { CS.GradientColorKey(CS.Color(1, 0, 0, 1), 0), CS.GradientColorKey(CS.Color(0, 0, 1, 1), 0.5), CS.GradientColorKey(CS.Color(0, 1, 0, 0.5), 1) }
                return g
            end
            """, "@prelude");
        return f;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void AScriptMemberWithItsFewestArgumentsStartsTheTweenTheLibraryGetsWithTheStatedDefaults(int row, string call)
    {
        // The Lua text in the row is discarded because it already came in as the argument call.
        var (kind, _, csharp) = s_rows[row];
        using var f = Scripts();
        var twins = new Twins(kind);
        // The row's text is placed in a function whose parameter is named t, which is why the rows
        // call their methods on t. The return hands the tween back for inspection.
        f.Lua.DoString("function Start(t) return " + call + " end", "@row");
        var result = f.Lua.CallRaw("Start", twins.Target(twins.A));
        // The pattern needs at least one result and a tween as the first; null or an empty array
        // fails too. The message includes the script errors, as a failed call would otherwise show
        // only a missing result.
        Assert.True(result is [Tween, ..], $"{call} gave {result?.Length} {result?.FirstOrDefault()?.GetType().Name ?? "nothing"}: {string.Join("\n", f.Errors)}");
        var handle = (Tween)result![0]!;
        // The tween must be bound to the very component the script used, not to its game object or
        // another component on it.
        Assert.Same(twins.Target(twins.A), handle.Target);
        // Started before any frame has run, so both tweens begin at the same moment and go through
        // the same time steps.
        var twin = csharp(twins.Target(twins.B));
        Assert.Equal(twin.GetType(), handle.GetType());
        // Compares the settings directly, so a wrong default for duration, ease or snapping is
        // reported as such before it shows as a difference in motion.
        Assert.Equal((twin.Duration, twin.Ease, twin.Snapping), (handle.Duration, handle.Ease, handle.Snapping));
        // Taken before the first frame, while neither tween has moved anything.
        var before = Twins.State(twins.A);
        var moved = false;
        // Eight steps of 0.15 s add up to 1.2 s, which passes the 1 s duration, so the end state
        // is compared along with the way there. The shake rows pass only if both tweens produce
        // the same offsets.
        for (var i = 0; i < 8; i++)
        {
            f.Client.Engine.Frame(0.15); // off the punches' zero crossings (every 0.1 s at vibrato 10)
            Assert.Equal(Twins.State(twins.B), Twins.State(twins.A));
            // Collected over all frames, because a punch or shake returns to its start and
            // comparing only the last state would miss it. Without this check two tweens that both
            // do nothing would pass as equal.
            moved |= Twins.State(twins.A) != before;
        }
        Assert.True(moved, $"{call} changed nothing");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The comparisons with nil are made inside Lua, where a hidden type or member reads as nil.
    /// EX_DOColor works on images and cameras in the rows above but must be missing on a Text. The
    /// check that EngExTween is present shows that the lookup itself works, so the nil results mean
    /// something.
    /// </summary>
    [Fact]
    public void SystemOnlyMembersAreUnreachableFromScripts()
    {
        using var f = Scripts();
        var text = new GameObject("T", ui: true).AddComponent<Text>();
        f.Lua.DoString("function Probe(text) return CS.EngExTweenSystem == nil, text.EX_DOColor == nil, text.EX_DOText == nil, CS.EngExTween ~= nil, CS.MyTween == nil end", "@probe");
        var r = f.Lua.CallRaw("Probe", text)!;
        Assert.Equal(new object?[] { true, true, true, true, true }, r);
    }

    /// <summary>
    /// The callback appends the position it sees, so the table records both how often it ran and
    /// where the object was at that time. The second object passes nil to both callback setters,
    /// which must still return the tween for the chain to go on.
    /// </summary>
    [Fact]
    public void OnCompleteRunsOnceAtTheEndValueAndNilIsTolerated()
    {
        using var f = Scripts();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        f.Lua.DoString("""
            done = {}
            function Go(a, b)
                a:EX_DOLocalMoveX(5, 0.5):EX_OnComplete(function() done[#done + 1] = a.LocalPosition.X end)
                return b:EX_DOLocalMoveX(5, 0.5):EX_OnComplete(nil):EX_OnUpdate(nil)
            end
            """, "@complete");
        var r = f.Lua.CallRaw("Go", a, b)!;
        Assert.IsAssignableFrom<Tween>(r[0]);
        // The first step already passes the 0.5 s duration; the second gives a callback that
        // wrongly repeats the chance to run again.
        f.Client.Engine.Frame(10);
        f.Client.Engine.Frame(40);
        // A single entry of 5.0 followed by null proves one call, made after the end value was
        // written.
        Assert.Equal(new object?[] { 5.0, null }, f.Lua.DoString("return done[1], done[2]", "@read")!);
        Assert.Equal(5, b.LocalPosition.X);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The number from Lua is cast to Ease on the C# side, so both have to agree on the numbering.
    /// The object starts at 0 and moves to 100 in one second, so the expected position is the
    /// curve's value times 100: 0.5 on the curve means x = 50.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(21)]
    [InlineData(27)]
    [InlineData(31)]
    [InlineData(35)]
    public void SetEaseFollowsTheLibrarysCurveOfThatNumber(int number)
    {
        using var f = Scripts();
        var t = new GameObject("T").Transform;
        f.Lua.DoString("function Go(t, n) t:EX_DOLocalMoveX(100, 1):Ex_SetEase(n) end", "@ease");
        f.Lua.CallRaw("Go", t, number);
        // The list holds the total elapsed time after each step of 0.25 s and must be kept in line
        // with that step. It stops at 0.75, before the tween completes.
        foreach (var at in new[] { 0.25f, 0.5f, 0.75f })
        {
            f.Client.Engine.Frame(0.25);
            Assert.Equal(100 * Easing.Evaluate((Ease)number, at), t.LocalPosition.X, 3);
        }
    }

    /// <summary>
    /// Both tweens belong to the same component, so the first kill reports 2. The calls after it
    /// report 0 because nothing is left, which relies on Lua evaluating the return list from left
    /// to right.
    /// </summary>
    [Fact]
    public void KillCountsTheTweensOfTheComponent()
    {
        using var f = Scripts();
        var t = new GameObject("T").Transform;
        f.Lua.DoString("function Go(t) t:EX_DOLocalMoveX(5, 1); t:EX_DOScale(2, 1); return t:EX_DOKill(), t:EX_DOKill(), t:EX_DOComplete(), t:EX_DOPause() end", "@kill");
        Assert.Equal(new object?[] { 2L, 0L, 0L, 0L }, f.Lua.CallRaw("Go", t)!);
        // Runs well past both durations to show that a killed tween no longer writes: no frame ran
        // before the kill, so the position is still zero.
        f.Client.Engine.Frame(10);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void BlendableMovesWorkInWorldSpaceUnlikeTheirLocalTwinsUnderARotatedScaledParent()
    {
        using var client = new TestClient();
        var parent = new GameObject("Parent").Transform;
        // A quarter turn about Z together with the scale of 2 makes local and world moves give
        // clearly different results. Under an unrotated, unscaled parent the two would look the
        // same.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2);
        var world = new GameObject("World").Transform;
        var local = new GameObject("Local").Transform;
        world.SetParent(parent, false);
        local.SetParent(parent, false);
        world.EX_DOBlendableMoveBy(new Vector3(1, 0, 0), 1);
        world.EX_DOBlendableMoveBy(new Vector3(0, 1, 0), 1); // blends with the first
        local.EX_DOBlendableLocalMoveBy(new Vector3(1, 0, 0), 1);
        client.Engine.Frame(10);
        client.Engine.Frame(60);
        // Both blended moves add up to (1, 1) in world space, whatever the parent's rotation and
        // scale. Four decimals are compared because the position passes through the parent's
        // transform.
        Assert.Equal(1, world.Position.X, 4);
        Assert.Equal(1, world.Position.Y, 4);
        // The local twin moves by exactly 1 along its own X axis. The parent doubles that to 2 and
        // turns X onto Y, so in world space it ends at (0, 2).
        Assert.Equal(new Vector3(1, 0, 0), local.LocalPosition);
        Assert.Equal(0, local.Position.X, 4);
        Assert.Equal(2, local.Position.Y, 4);
    }
}
