/*
 * Checks that Font.Texts holds just the enabled texts using that font, while texts are switched
 * off and on, given another font or destroyed. No frame is run, so each change has to reach the
 * lists at once.
 */
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class FontTextsTest
{
    [Fact]
    public void AFontListsItsEnabledTextsAsTheyAreEnabledDisabledGivenAnotherFontOrDestroyed()
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        // Both fonts come from the same file, so the lists must belong to the Font object and not
        // to the path.
        var a = FontLibrary.Load("a", FontLibrary.LatinPath);
        var b = FontLibrary.Load("b", FontLibrary.LatinPath);
        Text Make(Font f)
        {
            var t = new GameObject("t", ui: true).AddComponent<Text>();
            t.Font = f;
            return t;
        }
        var t1 = Make(a);
        var t2 = Make(a);
        var t3 = Make(b);
        Assert.Equal(2, a.Texts.Count);
        Assert.Contains(t1, a.Texts);
        Assert.Equal([t3], b.Texts);
        t1.GameObject.SetActive(false);
        Assert.Equal([t2], a.Texts);
        // Moves an enabled text: it must leave one list and enter the other.
        t2.Font = b;
        Assert.Empty(a.Texts);
        Assert.Equal(2, b.Texts.Count);
        t1.Font = b;                      // set while disabled: listed when enabled again
        Assert.Equal(2, b.Texts.Count);
        t1.GameObject.SetActive(true);
        Assert.Equal(3, b.Texts.Count);
        EngineObject.DestroyImmediate(t3.GameObject);
        Assert.Equal(2, b.Texts.Count);
        Assert.DoesNotContain(t3, b.Texts);
        t2.Enabled = false;
        Assert.Equal([t1], b.Texts);
    }
}
