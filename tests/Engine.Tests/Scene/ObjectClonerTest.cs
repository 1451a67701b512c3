using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.Scene;

public class ObjectClonerTest
{
    private sealed class Holder : Behaviour
    {
        public GameObject? Inside;
        public Text? Label;
        public GameObject? Outside;
        public int Count = 1;
        public int Woken;
        public Action? Callback;

        protected override void Awake() => Woken++;
    }

    [Fact]
    public void ACopyKeepsValuesAndPointsInnerReferencesAtItsOwnParts()
    {
        using var e = new TestEngine(inMemoryStore: true);
        var root = UIFactory.CreateRoot("Root", new Vector2(400, 800));
        var outside = new GameObject("Outside");
        var row = UIFactory.Create("Row", root.Transform);
        row.Tag = "Rows";
        row.Layer = 5;
        UIFactory.Place(row, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(3, -4), new Vector2(300, 48));
        var mark = UIFactory.Create("Mark", row.Transform);
        mark.SetActive(false);
        var label = UIFactory.Create("Label", row.Transform).AddComponent<Text>();
        label.text = "first";
        label.Color = new Engine.Mathx.Color(1, 0, 0, 1);
        var holder = row.AddComponent<Holder>();
        holder.Inside = mark;
        holder.Label = label;
        holder.Outside = outside;
        holder.Count = 7;
        holder.Callback = () => { };
        row.AddComponent<Button>().Enabled = false;
        row.SetActive(false);

        var parent = UIFactory.Create("Parent", root.Transform);
        var copy = ObjectCloner.Instantiate(row, parent.Transform);
        Assert.Equal(("Row", "Rows", 5, false), (copy.Name, copy.Tag, copy.Layer, copy.ActiveSelf));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector2(3, -4), copy.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(300, 48), copy.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0, 1), copy.RectTransform.Pivot);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, h.Inside);
        Assert.False(h.Inside!.ActiveSelf);
        Assert.Same(copy.Transform.GetChild(1).GameObject.GetComponent<Text>(), h.Label);
        Assert.Equal(("first", new Engine.Mathx.Color(1, 0, 0, 1)), (h.Label!.text, h.Label.Color));
        Assert.Same(outside, h.Outside);
        Assert.Equal(7, h.Count);
        Assert.Null(h.Callback);
        Assert.False(copy.GetComponent<Button>()!.Enabled);
        Assert.Equal(1, holder.Woken);
        Assert.Equal(1, h.Woken); // the original's count, copied; inactive like the original, the copy has not woken
        copy.SetActive(true);
        Assert.Equal(2, h.Woken);
        Assert.Equal("first", label.text);
    }
}
