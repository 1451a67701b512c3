/*
 * Steps an experience bar one client frame at a time and compares the fill's width with worked
 * fractions. Each test sets a start width, calls SetData on the ExpChange fetched from the fill,
 * then runs frames and reads the width, the highlight and the callback count. The nested Bar
 * bundles a client, a fill and its highlight, so a test disposes one object; the test with two
 * bars builds its own, so that one client steps both. Speeds are fractions of the full width per
 * frame, which is why the expected strings list one value per frame.
 */
using System.Globalization;
using System.Numerics;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The experience bar frame by frame: a fill 200 wide at full, its highlight "ExpHigh" beside it.</summary>
public class ExpChangeTest
{
    /// <summary>
    /// Owns the client it steps, so every test holds it in a using. The client comes from a field
    /// initializer and therefore exists before the constructor builds the scene.
    /// </summary>
    private sealed class Bar : IDisposable
    {
        private readonly TestClient _client = new();

        public Bar(float startFraction = 0)
        {
            var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1280));
            Fill = UIFactory.Create("Fill" + Guid.NewGuid().ToString("N")[..4], root.Transform);
            // The start fraction becomes a width here: 0.2 gives 40 of 200.
            UIFactory.Place(Fill, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200 * startFraction, 20));
            High = UIFactory.Create("ExpHigh", Fill.Transform);
            // Switched off first, so that finding it on after SetData proves that SetData did it.
            High.SetActive(false);
            Exp = ExpChange.Get(Fill)!;
            Exp.callFunc = () => Calls++;
        }

        public GameObject Fill { get; }
        public GameObject High { get; }
        public ExpChange Exp { get; }
        public int Calls { get; private set; }

        /// <summary>
        /// Measured from the fill's real width rather than from a field of ExpChange, so it checks
        /// what is drawn.
        /// </summary>
        public float Fraction => Fill.RectTransform!.Size.X / 200;

        /// <summary>Frames until the bar stops (at most 40): the fraction after each.</summary>
        public string Run()
        {
            var seen = new List<string>();
            // The cap makes a bar that never arrives fail on a wrong string instead of looping
            // forever.
            for (var i = 0; i < 40 && Exp.IsPalying; i++)
            {
                _client.Frame();
                seen.Add(Fraction.ToString("0.00", CultureInfo.InvariantCulture));
            }
            return string.Join(" ", seen);
        }

        public void Frame() => _client.Frame();

        public void Dispose() => _client.Dispose();
    }

    /// <summary>
    /// The last step may be longer than the slow 0.08: in the first row 0.76 goes to 0.90 in one
    /// frame, in the second 0.24 goes to 0.40. Expect these strings to change if the step sizes,
    /// the 0.3 limit or the closing step are touched.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.9f, 0, "0.36 0.52 0.68 0.76 0.90")]                // 0.16 while more than 0.3 is left, then 0.08; ends exactly at the target
    [InlineData(0.7f, 0.4f, 0, "0.86 0.00 0.16 0.24 0.40")]                // a target below: through full first at 0.16 (full is left at once, from 0)
    [InlineData(0.5f, 0.5f, 1, "0.66 0.82 0.98 0.00 0.16 0.32 0.40 0.50")] // a level gained at the same fraction: the full pass is made
    [InlineData(0.5f, 1.5f, 0, "0.66 0.82 0.90 1.00")]                     // the target is clamped to full
    public void TheBarStepsEachFrameToItsTargetAndCallsBackOnce(float from, float to, int cycle, string fractions)
    {
        using var bar = new Bar(from);
        bar.Exp.SetData(to, 200, true, cycle, 1);
        Assert.True(bar.High.ActiveSelf);
        Assert.Equal(fractions, bar.Run());
        Assert.Equal(1, bar.Calls);
        Assert.False(bar.High.ActiveSelf);
        // Compared without a tolerance: the bar must land on the target itself, not on a sum of
        // steps close to it.
        Assert.Equal(Math.Min(to, 1), bar.Exp.fCurScale);
    }

    /// <summary>
    /// SetData multiplies the speed that is already there, so two calls with 2 turn 0.08 into 0.16
    /// and then 0.32. SetProcessData starts from a value of its own, and the 0.32 leaves no trace
    /// in its 0.06.
    /// </summary>
    [Fact]
    public void TheSpeedMultipliesAndTheProcessFormSetsIt()
    {
        using var bar = new Bar(0.1f);
        bar.Exp.SetData(0.2f, 200, true, 0, 2);
        bar.Exp.SetData(0.2f, 200, true, 0, 2);
        Assert.Equal(0.32f, bar.Exp.F_MAX_SPEED, 5);
        bar.Exp.SetProcessData(0.2f, 200, true, 0, 2);
        Assert.Equal(0.06f, bar.Exp.F_MAX_SPEED, 5);
    }

    /// <summary>
    /// With a full width of 0 there is no width to move towards: the highlight comes on, but no run
    /// starts and the fill keeps its 0.3.
    /// </summary>
    [Fact]
    public void AFullWidthOfZeroOnlyShowsTheHighlight()
    {
        using var bar = new Bar(0.3f);
        bar.Exp.SetData(0.8f, 0, true, 0, 1);
        Assert.True(bar.High.ActiveSelf);
        Assert.False(bar.Exp.IsPalying);
        bar.Frame();
        Assert.Equal(0.3f, bar.Fraction, 4);
    }

    /// <summary>
    /// With the third argument false the width is set inside SetData, so no frame is run before the
    /// checks.
    /// </summary>
    [Fact]
    public void AJumpGoesStraightToTheTargetWithoutTheCallback()
    {
        using var bar = new Bar(0.3f);
        bar.Exp.SetData(0.8f, 200, false, 0, 1);
        Assert.Equal(0.8f, bar.Fraction, 4);
        Assert.False(bar.Exp.IsPalying);
        Assert.False(bar.High.ActiveSelf);
        Assert.Equal(0, bar.Calls);
    }

    /// <summary>
    /// Both highlights have the same name and both fills the same parent, so this fails if a bar
    /// looks its highlight up by name beyond its own fill, or shares it between bars.
    /// </summary>
    [Fact]
    public void TwoBarsKeepTheirOwnHighlights()
    {
        using var client = new TestClient();
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1280));
        (ExpChange Bar, GameObject High) Make(string name)
        {
            var fill = UIFactory.Create(name, root.Transform);
            UIFactory.Place(fill, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20));
            var high = UIFactory.Create("ExpHigh", fill.Transform);
            high.SetActive(false);
            return (ExpChange.Get(fill)!, high);
        }
        var a = Make("A");
        var b = Make("B");
        a.Bar.SetData(0.9f, 200, true, 0, 1);
        b.Bar.SetData(0.5f, 200, true, 0, 1);
        Assert.True(a.High.ActiveSelf && b.High.ActiveSelf);
        // From 20 of 200, B goes 0.10, 0.26, 0.34, 0.50 and arrives in the third frame, while A is
        // at 0.58 on its way to 0.9.
        for (var i = 0; i < 3; i++) client.Frame(); // B arrives first
        Assert.False(b.Bar.IsPalying);
        Assert.False(b.High.ActiveSelf);
        Assert.True(a.Bar.IsPalying);
        Assert.True(a.High.ActiveSelf);
    }
}
