/*
 * Checks numbers drawn as rows of sprites, and the RollNumber that counts such a number up.
 * Fixture registers the sample sheet's sprites, places an ImageNum in a 200 wide component and
 * steps game time through the scripting client. Most row tests set Value, Ref or type and compare
 * the resulting cells, width and offset; others tween the cells or drive the same objects from
 * Lua. The roll tests add a RollNumber to the same object, point its txtContent at the ImageNum
 * and read the text it writes there.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Client.Resources;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// Sprite-font numbers with the sample sheet (content/package/ResFile/UI/Common/Numbers.bundle:
/// set "a" digits 20 × 30, "~" 16, "wan" 30, "zhe" 28; set "b" digits 24 × 36) and the sample
/// cell template, in a component 200 wide.
/// </summary>
public class ImageNumTest
{
    private const string Sheet = "ResFile/UI/Common/Numbers/numbers";

    /// <summary>
    /// Each instance has its own scripting client and scene and must be disposed. The sprite table
    /// it fills is a shared singleton, where a second fixture writes the same names again.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        private readonly ScriptingFixture _scripts = new();

        public Fixture()
        {
            var json = File.ReadAllText(Path.Combine(ScriptingFixture.ContentRoot, "package", "ResFile", "UI", "Common", "Numbers.bundle", "numbers.sprites.json"));
            var i = 0;
            // A sprite's index is its position in the JSON array, so the order of the sheet's
            // entries matters. The indexer overwrites, so repeated fixtures do not fail on
            // existing names.
            foreach (var s in JsonDocument.Parse(json).RootElement.EnumerateArray())
                SpriteTableManager.Instance.dicAllData[s.GetProperty("name").GetString()!] = new SpriteTableInfo(Sheet, i++);
            var root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1280));
            var go = UIFactory.Create("Number", root.Transform);
            // Centred and 200 wide, so its left edge is at -100 and its right edge at 100; the
            // expected offsets follow from that.
            UIFactory.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
            var bg = UIFactory.Create("Background", go.Transform);
            UIFactory.Place(bg, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 40));
            Num = ImageNum.Get(go)!;
        }

        public ImageNum Num { get; }

        public IEnumerable<string> Errors => _scripts.Errors;

        public Engine.Lua.LuaState Lua => _scripts.Lua;

        /// <summary>Frames of 1/8 s of game time.</summary>
        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) _scripts.Client.Engine.Frame(0.125);
        }

        /// <summary>
        /// Includes inactive cells, in child order, and is read afresh at each call, so an array
        /// kept earlier can be compared with the present children.
        /// </summary>
        public Transform[] Cells => Enumerable.Range(0, Num.rectTrans!.ChildCount).Select(Num.rectTrans.GetChild).ToArray();

        /// <summary>The shown cells' names and centres, the width and the content's x.</summary>
        public string Shape()
        {
            var shown = Cells.Where(c => c.GameObject.ActiveSelf).Select(c => $"{c.GameObject.Name}@{F(c.LocalPosition.X)}");
            return $"{string.Join(" ", shown)} | w {F(Num.width)} | x {F(Num.rectTrans!.AnchoredPosition.X)}";
        }

        public void Dispose() => _scripts.Dispose();
    }

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each cell starts 3 before the previous one ends. For "12万" the widths 20, 20 and 30 start at
    /// 0, 17 and 34, so the centres are 10, 27 and 49 and the row ends at 64. A token without a
    /// sprite takes a width of 10 in the same way: in "&lt;1" the digit starts at 7 and has its
    /// centre at 17.
    /// </summary>
    [Theory]
    [InlineData("12万", "num_a_1@10 num_a_2@27 num_a_wan@49 | w 64 | x -100")]            // three cells, the sum less two gaps of 3
    [InlineData("3/5", "num_a_3@10 num_a_~@25 num_a_5@40 | w 50 | x -100")]               // "/" drawn as "~"
    [InlineData("3~5", "num_a_3@10 num_a_~@25 num_a_5@40 | w 50 | x -100")]               // what ToScoreString(3, 5) gives
    [InlineData("<zhe>8", "num_a_zhe@14 num_a_8@35 | w 45 | x -100")]                     // a name and a digit: two tokens
    [InlineData("1 2", "num_a_1@10 num_a_2@34 | w 44 | x -100")]                          // a space: a hidden gap of 10
    [InlineData("1x2", "num_a_1@10 num_a_2@34 | w 44 | x -100")]                          // no sprite: the same gap
    [InlineData("1<>2", "num_a_1@10 num_a_2@34 | w 44 | x -100")]                         // an empty name: the same gap
    [InlineData("<1", "num_a_1@17 | w 27 | x -100")]                                      // a lone "<" is a token of its own, without a sprite
    public void ATextBecomesARowOfCells(string value, string shape)
    {
        using var f = new Fixture();
        f.Num.Value = value;
        Assert.Equal(shape, f.Shape());
    }

    /// <summary>
    /// ParseCount and ParseChar must split a text alike, since one gives the number of tokens and
    /// the other the token at an index. An index past the end gives an empty text and a null text
    /// counts 0, neither of them throwing.
    /// </summary>
    [Fact]
    public void TokensAndTheirTexts()
    {
        Assert.Equal(2, ImageNum.ParseCount("<zhe>1"));
        Assert.Equal("zhe", ImageNum.ParseChar("<zhe>1", 0));
        Assert.Equal("1", ImageNum.ParseChar("<zhe>1", 1));
        Assert.Equal("", ImageNum.ParseChar("<zhe>1", 2));
        Assert.Equal(2, ImageNum.ParseCount("<1"));
        Assert.Equal("<", ImageNum.ParseChar("<1", 0));
        Assert.Equal(0, ImageNum.ParseCount(null));
        Assert.Equal("3~5", ImageNum.ToScoreString(3, 5));
        Assert.Equal("-42", ImageNum.ToConvertString(-42, 7));
    }

    [Fact]
    public void AShorterTextKeepsItsCellsAndDeactivatesTheRest()
    {
        using var f = new Fixture();
        f.Num.Value = "12345";
        var made = f.Cells;
        f.Num.Value = "7";
        // Compares the cell objects themselves: the shorter text must reuse them, not build new
        // ones.
        Assert.Equal(made, f.Cells);
        Assert.Equal([true, false, false, false, false], f.Cells.Select(c => c.GameObject.ActiveSelf));
        // Width and height follow the one shown digit of 20 × 30; the four hidden cells add
        // nothing.
        Assert.Equal(20, f.Num.width);
        Assert.Equal(30, f.Num.hight);
        Assert.Equal(5, f.Num.GetShowImg()!.Length); // every cell, shown or not
    }

    /// <summary>
    /// The row is 64 wide in a component from -100 to 100: left starts at -100, middle at -64 / 2 =
    /// -32, right at 100 - 64 = 36.
    /// </summary>
    [Theory]
    [InlineData(LineType.Left, -100)]
    [InlineData(LineType.Middle, -32)]
    [InlineData(LineType.Right, 36)]
    public void TheAlignmentPlacesTheRowInTheComponent(LineType line, float x)
    {
        using var f = new Fixture();
        f.Num.Ref("12万", "a", line);
        Assert.Equal(x, f.Num.rectTrans!.AnchoredPosition.X);
    }

    [Fact]
    public void ALineTypeAloneWaitsForTheNextLayout()
    {
        using var f = new Fixture();
        f.Num.Ref("12万", "a", LineType.Left);
        // 2 is the right alignment, as the 36 below shows. The call stores it without moving the
        // row; Ref without arguments lays the row out again with the stored text and set.
        f.Num.SetLineType(2);
        Assert.Equal(-100, f.Num.rectTrans!.AnchoredPosition.X);
        f.Num.Ref();
        Assert.Equal(36, f.Num.rectTrans.AnchoredPosition.X);
    }

    [Fact]
    public void TheBackgroundShowsWhenAskedForFourWiderThanTheRow()
    {
        using var f = new Fixture();
        var bg = f.Num.BackgroundRect!;
        f.Num.Value = "12";
        Assert.False(bg.GameObject.ActiveSelf);
        f.Num.NeedBackground = true;
        f.Num.Value = "12万";
        Assert.True(bg.GameObject.ActiveSelf);
        // The row is 64 wide, so the background gets 68; its height stays the 40 given by the
        // fixture.
        Assert.Equal(new Vector2(68, 40), bg.SizeDelta);
    }

    [Fact]
    public void AnotherSetRedrawsWithItsSpritesAndATintReachesEveryCell()
    {
        using var f = new Fixture();
        f.Num.Value = "12";
        f.Num.color = new Engine.Mathx.Color(1, 0, 0);
        // Setting the type is enough to redraw, without a new Value. The tint is set before it, so
        // this also checks that the colour survives the change of set. Width: 24 + 24 - 3 = 45.
        f.Num.type = "b";
        Assert.Equal("num_b_1@12 num_b_2@33 | w 45 | x -100", f.Shape());
        Assert.All(f.Cells, c => Assert.Equal(new Engine.Mathx.Color(1, 0, 0), c.GameObject.GetComponent<Image>()!.Color));
        Assert.All(f.Cells, c => Assert.False(c.GameObject.GetComponent<Image>()!.RaycastTarget));
    }

    [Fact]
    public void TweensOfADisplayGoOnePerCharacterImageInChildOrder()
    {
        using var f = new Fixture();
        f.Num.Value = "12345";
        f.Num.Value = "123"; // five cells, two inactive: they are tweened too
        f.Lua.SetGlobal("num", f.Num.GameObject);
        // A script error makes DoString return null, so the check below reports the collected
        // errors before the values are compared. Lua integers arrive as long, hence 5L.
        var r = f.Lua.DoString(@"
            local row = CS.ImageNum.Get(num)
            scales = row:EX_DOScale(2, 1)
            fades = row:EX_DOFade(0, 1)
            return #scales, #fades")!;
        Assert.True(r is not null, string.Join("\n", f.Errors));
        Assert.Equal([5L, 5L], r);
        // After 0.5 s of 1 s the ease has done 1 - 0.5² = 0.75: the scale goes from 1 to 1.75, the
        // alpha from 1 to 0.25.
        f.Frames(4); // half way, on the library's default ease (out-quad: three quarters done)
        Assert.All(f.Cells, c => Assert.Equal(new Vector3(1.75f), c.LocalScale));
        Assert.All(f.Cells, c => Assert.Equal(0.25f, c.GameObject.GetComponent<Image>()!.Color.A, 3));

        // A fresh fixture, so that cells already being tweened by the script do not disturb the
        // count or the final scale.
        using var g = new Fixture();
        g.Num.Value = "123";
        var handles = g.Num.EX_DOScale(3, 1)!;
        Assert.Equal(3, handles.Length);
        Assert.Equal(3, handles.Distinct().Count());
        g.Frames(8);
        // Checks that the images come in child order, which is what ties a tween's index to a
        // character.
        Assert.Equal(g.Num.GetShowImg()!.Select(i => i.Transform), g.Cells);
        Assert.All(g.Cells, c => Assert.Equal(new Vector3(3), c.LocalScale));
        Assert.NotNull(g.Num.EX_DOColor(new Engine.Mathx.Color(1, 0, 0), 1));

        using var empty = new Fixture();
        Assert.Null(empty.Num.EX_DOFade(0, 1)); // nothing shown: no tween can be made
    }

    [Fact]
    public void ScriptsDriveTheRowAndTheBar()
    {
        using var f = new Fixture();
        var fill = UIFactory.Create("Fill", f.Num.Transform.Parent);
        UIFactory.Place(fill, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 20));
        f.Lua.SetGlobal("num", f.Num.GameObject);
        f.Lua.SetGlobal("fill", fill);
        // Lua calls the same static getters and members as C#. The third argument of SetData is
        // false, so the bar jumps: IsPalying is false on return and the fill is 0.9 × 200 = 180
        // wide.
        var r = f.Lua.DoString(@"
            local row = CS.ImageNum.Get(num)
            row:Ref('3/5', 'a', CS.LineType.Middle)
            local bar = CS.ExpChange.Get(fill)
            done = 0
            bar.callFunc = function() done = done + 1 end
            bar:SetData(0.9, 200, false, 0, 1)
            return row.width, row.Value, CS.ImageNum.ToScoreString(3, 5), bar.IsPalying, bar.F_MAX_SPEED")!;
        Assert.True(r is not null, string.Join("\n", f.Errors));
        // Lua numbers are doubles, so the float speed comes back widened; comparing with the
        // literal 0.08 would fail.
        Assert.Equal([50.0, "3/5", "3~5", false, (double)0.08f], r);
        Assert.Equal(180, fill.RectTransform!.Size.X, 3);
    }

    // RollNumber from 0 to 3 over 2 s with a smallest speed of 5 a second, in frames of 1/8 s of game time.
    [Theory]
    [InlineData(4, "+2", true)]   // 0.5 s: 2.5 counted
    [InlineData(5, "+3", true)]   // 0.625 s: the value is reached early
    [InlineData(15, "+3", true)]  // counting on past it changes nothing
    [InlineData(19, "+3", true)]
    [InlineData(20, "+3", false)] // hidden 0.5 s after the end at 2 s
    public void AGainRollsAtTheSmallestSpeedThenHides(int frames, string shown, bool active)
    {
        using var f = new Fixture();
        var roll = f.Num.GameObject.AddComponent<RollNumber>();
        roll.txtContent = f.Num;
        roll.minNumSpeed = 5;
        roll.SetData("Gold", 0, 3, 2);
        // 3 in 2 s would be 1.5 a second, which is below minNumSpeed, so 5 is used. Counting then
        // ends after 0.6 s, while the roll itself still lasts its full 2 s.
        Assert.Equal(5, roll.numSpeed);
        Assert.Equal("3", f.Num.Value); // the larger value, placed, before the roll
        f.Frames(frames);
        Assert.Equal(shown, f.Num.Value);
        Assert.Equal(active, f.Num.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheEndOfTheRollSetsTheFinalValueOnceMore()
    {
        using var f = new Fixture();
        var roll = f.Num.GameObject.AddComponent<RollNumber>();
        roll.txtContent = f.Num;
        roll.minNumSpeed = 5;
        roll.SetData("", 0, 3, 2);
        f.Frames(12);
        // The count reached 3 long before these 1.5 s, so the text can return to "+3" only if the
        // roll writes it again at its end.
        f.Num.Value = "changed";
        f.Frames(4); // 2 s
        Assert.Equal("+3", f.Num.Value);
    }

    /// <summary>
    /// The switch lies between 1000 and 1001: the larger value moves number and title left by 16
    /// together, keeping them 120 apart. SetData places them itself, so no frame is run.
    /// </summary>
    [Theory]
    [InlineData(1000, 86, -34)]
    [InlineData(1001, 70, -50)]
    public void ThePlacementFollowsTheNewValue(long value, float numberX, float titleX)
    {
        using var f = new Fixture();
        var title = UIFactory.Create("Title", f.Num.Transform.Parent);
        var roll = f.Num.GameObject.AddComponent<RollNumber>();
        roll.txtContent = f.Num;
        roll.txtTitle = title.Transform;
        roll.SetData("", 0, value, 1);
        Assert.Equal(new Vector3(numberX, -10.5f, 0), f.Num.Transform.LocalPosition);
        Assert.Equal(new Vector3(titleX, -11.5f, 0), title.Transform.LocalPosition);
    }

    /// <summary>
    /// Zero and negative durations must behave alike: the end state is reached inside SetData, with
    /// no division by the time showing up in the text. The sign stands before the new value 25, not
    /// before the gain of 15.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ARollOfNoTimeShowsTheFinalValueAtOnce(float duration)
    {
        using var f = new Fixture();
        var roll = f.Num.GameObject.AddComponent<RollNumber>();
        roll.txtContent = f.Num;
        roll.SetData("", 10, 25, duration);
        Assert.Equal("+25", f.Num.Value);
        Assert.Equal(0, roll.fTime);
        // Three frames are 0.375 s and the fourth makes 0.5 s, the same delay before hiding that
        // follows a timed roll.
        f.Frames(3);
        Assert.True(f.Num.GameObject.ActiveSelf);
        f.Frames(1);
        Assert.False(f.Num.GameObject.ActiveSelf);
    }
}
