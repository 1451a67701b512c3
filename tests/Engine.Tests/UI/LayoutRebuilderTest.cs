/*
 * Checks that a forced rebuild lays out a nested subtree at once, with the same result as the
 * layout pass of the next frame. A fitted column holds an inner vertical group of three rows; its
 * positions and size are read before any frame runs and compared afterwards. An inactive branch
 * and a null target cover the calls that must change nothing.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class LayoutRebuilderTest
{
    [Fact]
    public void ASubtreeIsLaidOutAtOnceAsTheNextPassWouldAndInactiveBranchesAreSkipped()
    {
        using var e = new TestEngine(inMemoryStore: true);
        var root = UIFactory.CreateRoot("Root", new Vector2(400, 800));
        var column = UIFactory.Create("Column", root.Transform);
        // The column starts with zero height, so the height checked later can come only from the
        // fitter.
        UIFactory.Place(column, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 0));
        column.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var inner = UIFactory.Create("Inner", column.Transform);
        inner.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        for (var i = 0; i < 3; i++) UIFactory.Create("Row" + i, inner.Transform).AddComponent<LayoutElement>().PreferredHeight = 40;
        var hidden = UIFactory.Create("Hidden", root.Transform);
        hidden.AddComponent<VerticalLayoutGroup>();
        var hiddenRow = UIFactory.Create("Row", hidden.Transform);
        hiddenRow.AddComponent<LayoutElement>().PreferredHeight = 40;
        hidden.SetActive(false);
        var before = hiddenRow.RectTransform!.AnchoredPosition;

        LayoutRebuilder.ForceRebuildLayoutImmediate(column.RectTransform);
        // ToArray takes the values now; a lazy query would read them after the frame and compare
        // the layout with itself.
        var now = inner.Transform.Children.Select(c => ((RectTransform)c).AnchoredPosition.Y).ToArray();
        var size = column.RectTransform!.Size;
        e.Frame();
        // Three rows of 40, passed up from the inner group to the column.
        Assert.Equal(120, size.Y, 3);
        Assert.Equal(now, inner.Transform.Children.Select(c => ((RectTransform)c).AnchoredPosition.Y));
        Assert.Equal(-40, now[1] - now[0], 3);

        LayoutRebuilder.ForceRebuildLayoutImmediate(hidden.RectTransform);
        Assert.Equal(before, hiddenRow.RectTransform.AnchoredPosition);
        // Passes as long as null does not throw.
        LayoutRebuilder.ForceRebuildLayoutImmediate(null);
    }
}
