/*
 * Checks the damage number built from cells that each show one part of a digit strip, and how it
 * moves, grows and disappears. Label makes a NumbelLabel with its cells, setNum chooses and places
 * the digits, and the later tests step the engine to follow the motion. A client must exist before
 * Label is called, because the scene objects belong to its engine. Times are counted in frames of
 * 0.01 s, so the limits leave a little room for rounding.
 */
using System.Numerics;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The damage number of a digit strip: eleven raw-image cells, inactive as a template has them, stepped in frames of 1/100 s.</summary>
public class NumbelLabelTest
{
    private static NumbelLabel Label()
    {
        var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1280));
        var go = UIFactory.Create("Damage", root.Transform);
        var label = go.AddComponent<NumbelLabel>();
        // Order matters: arrNum[0] takes the last digit and the sign takes the cell after the
        // first digit. Cells start inactive, so an active one was switched on by setNum.
        for (var i = 0; i < 11; i++)
        {
            var cell = UIFactory.Create("Cell" + i, go.Transform);
            label.arrNum.Add(cell.AddComponent<RawImage>());
            cell.SetActive(false);
        }
        return label;
    }

    /// <summary>
    /// Cells are 32 apart and centred on 0, so n of them start at (n - 1) × 16: 305 with its sign
    /// makes four, at 48, 16, -16 and -48.
    /// </summary>
    [Theory]
    [InlineData(305, false, "5@48 0@16 3@-16 sign@-48", 0f)]
    [InlineData(305, true, "5@48 0@16 3@-16 sign@-48", 0.5f)]     // the red row
    [InlineData(-42, false, "2@32 4@0 sign@-32", 0f)]           // a negative number draws its digits like its absolute value
    [InlineData(7, false, "7@16 sign@-16", 0f)]
    public void DigitsGoRightToLeftWithTheSignInFront(int num, bool red, string cells, float row)
    {
        using var client = new TestClient();
        var label = Label();
        label.setNum(num, red, false);
        var shown = label.arrNum.Where(c => c.GameObject.ActiveSelf).Select(c =>
        {
            // The strip has eleven columns, digits 0 to 9 and then the sign, so the left edge
            // times 11 gives the column. Rounding is needed because elevenths are not exact in a
            // float.
            var column = (int)MathF.Round(c.UvRect.X * 11);
            Assert.Equal(row, c.UvRect.Y);
            Assert.Equal((1 / 11f, 0.5f), (c.UvRect.Width, c.UvRect.Height));
            return $"{(column == 10 ? "sign" : column.ToString(System.Globalization.CultureInfo.InvariantCulture))}@{c.Transform.LocalPosition.X:0}";
        });
        Assert.Equal(cells, string.Join(" ", shown));
    }

    /// <summary>
    /// setNum returns before it stores anything when the number is unchanged, so even the critical
    /// flag passed here is not taken over.
    /// </summary>
    [Fact]
    public void TheSameNumberAgainChangesNothing()
    {
        using var client = new TestClient();
        var label = Label();
        label.setNum(0, false, true); // a first 0 is the number already shown
        Assert.False(label.mCrit);
        Assert.All(label.arrNum, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void ANormalNumberRisesAndIsGoneAfterAbout053Seconds()
    {
        using var client = new TestClient();
        var label = Label();
        label.setNum(12, false, false);
        // Still alive at 0.53 s and gone by 0.55 s; the frame between is left unchecked, as summed
        // steps of 0.01 are not exact.
        for (var i = 0; i < 53; i++) client.Engine.Frame(0.01);
        Assert.True(label.IsAlive());
        client.Engine.Frame(0.01);
        client.Engine.Frame(0.01);
        Assert.False(label.IsAlive());
    }

    [Fact]
    public void ACriticalNumberGrowsStopsAt120AndGoesLater()
    {
        using var client = new TestClient();
        var label = Label();
        label.setNum(99, false, true);
        Assert.True(label.mCrit);
        for (var i = 0; i < 25; i++) client.Engine.Frame(0.01);
        Assert.InRange(label.Transform.LocalScale.X, 3.39f, 3.51f);
        for (var i = 0; i < 25; i++) client.Engine.Frame(0.01);
        Assert.InRange(label.Transform.LocalScale.X, 3.39f, 3.51f); // grown once, for the first 0.25 s
        Assert.Equal(0, label.movespeed);
        var risen = label.fAddPos;
        // The rise is checked after each step, so the frame that passes 120 may overshoot it
        // slightly; from then on the speed is 0 and the height must not change.
        Assert.InRange(risen, 120, 124);
        // This makes 1.10 s in all. With the stop at 0.41 s, the 0.7 s wait ends at about 1.11 s,
        // inside the three frames that follow.
        for (var i = 0; i < 60; i++) client.Engine.Frame(0.01); // 0.7 s after it stopped (at 0.41 s)
        Assert.True(label.IsAlive());
        Assert.Equal(risen, label.fAddPos);
        for (var i = 0; i < 3; i++) client.Engine.Frame(0.01);
        Assert.False(label.IsAlive());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a template's 0 would grow it to 4.5
    [InlineData(2.5f)] // and 2.5 to 2
    public void ACriticalNumberGrowsToAboutThreeAndAHalfWhateverItsTemplateSetsTheCounterTo(float fromTemplate)
    {
        using var client = new TestClient();
        var label = Label();
        // Set before setNum, as a template would do it. All three starts must end in the same
        // range, so setNum or the growth has to reset the counter rather than build on it.
        label.uiscale = fromTemplate;
        label.setNum(99, false, true);
        // 0.5 s is well past the 0.25 s of growth, so the final scale is measured.
        for (var i = 0; i < 50; i++) client.Engine.Frame(0.01);
        Assert.InRange(label.Transform.LocalScale.X, 3.39f, 3.51f);
    }
}
