/*
 * Drives an input field through injected taps, text and key presses, and checks its text, focus
 * and end-of-edit event. Each test starts the engine first, builds the field with Build, and runs
 * a frame before the first tap. Injected input is checked only after Frame has run, and text is
 * sent only once a tap has given the field focus.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class InputFieldTest
{
    private static InputField Build(InputField.ContentType type, int limit)
    {
        var root = UITestKit.Root(720, 1280);
        var bg = UITestKit.Box("Field", root.Transform, 100, 100, 400, 60);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = UIFactory.Create("Text", bg.Transform).AddComponent<Text>();
        var ph = UIFactory.Create("Placeholder", bg.Transform).AddComponent<Text>();
        ph.text = "name";
        field.Placeholder = ph;
        field.Content = type;
        field.CharacterLimit = limit;
        return field;
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "ab\u0007c 名字", "abc 名字")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_1!", "ab1")]
    public void TypedTextIsFilteredAndLimited(InputField.ContentType type, int limit, string typed, string expected)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var field = Build(type, limit);
        engine.Frame();
        // The field's box spans 100 to 500 across and 100 to 160 down, so this point falls inside
        // it.
        Input.Inject(new InputEvent.Tap(new Vector2(200, 130)));
        engine.Frame(2);
        Assert.True(field.IsFocused);
        // A limit of 0 leaves the length unbounded, while 4 cuts "abcdef" to "abcd". For numbers a
        // minus counts only in front and a second point is dropped: "-12a3-" gives "-123".
        Input.Inject(new InputEvent.Text(typed));
        engine.Frame();
        Assert.Equal(expected, field.text);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void PasswordShowsStarsBackspaceDeletesAndAClickElsewhereEndsTheEdit()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var field = Build(InputField.ContentType.Password, 0);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        engine.Frame();
        Input.Inject(new InputEvent.Tap(new Vector2(200, 130)));
        engine.Frame(2);
        Input.Inject(new InputEvent.Text("secret"));
        engine.Frame();
        Input.Inject(new InputEvent.KeyPress(Key.Backspace));
        engine.Frame();
        Assert.Equal("secre", field.text);
        // One star stands for each remaining character; the real text stays in the field.
        Assert.Equal("*****", field.TextComponent!.text);

        Input.Inject(new InputEvent.Tap(new Vector2(600, 900)));
        engine.Frame(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "secre" }, ended);
        // Typing after focus is lost must leave the text unchanged.
        Input.Inject(new InputEvent.Text("x"));
        engine.Frame();
        Assert.Equal("secre", field.text);
    }
}
