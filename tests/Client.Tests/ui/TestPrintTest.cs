/*
 * Checks that the on-screen print helper ignores calls made before its UI root exists, then
 * appends each line to the nested text and fits the height to it.
 */
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

public class TestPrintTest
{
    [Fact]
    public void PrintAppendsLinesAndGrowsTheTextToItsPreferredHeight()
    {
        using var client = new TestClient();
        Test.Instance.Print("before any root"); // no UI root: nothing happens
        var root = new GameObject("UIRoot", ui: true);
        var holder = new GameObject("Text", ui: true);
        holder.Transform.SetParent(root.Transform);
        var inner = new GameObject("Text", ui: true);
        inner.Transform.SetParent(holder.Transform);
        var text = inner.AddComponent<Text>();
        // A height of 10 is too small for the printed lines, so growth shows, while the width of
        // 300 must survive.
        inner.RectTransform!.SizeDelta = new System.Numerics.Vector2(300, 10);

        Test.Instance.Print("one");
        Test.Instance.Print("two");

        // Each call puts the line break before its text, hence the leading one; the call made
        // without a root left nothing.
        Assert.Equal("\none\ntwo", text.text);
        Assert.Equal(300, inner.RectTransform.SizeDelta.X);
        Assert.Equal(text.PreferredHeight, inner.RectTransform.SizeDelta.Y);
        Assert.True(inner.RectTransform.SizeDelta.Y > 10);
    }
}
