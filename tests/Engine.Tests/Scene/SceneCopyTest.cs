using System.Numerics;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Scene;

public class SceneCopyTest
{
    public sealed class Holder : Behaviour
    {
        public int Count;
        public string Label { get; set; } = "";
        public GameObject? Inside;
        public Holder? Peer;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public GameObject[] Array = System.Array.Empty<GameObject>();
        public int AwakeSawCount = -1;
        protected override void Awake() => AwakeSawCount = Count;
    }

    [Fact]
    public void ACopyHasTheTreeTheValuesAndReferencesIntoItself()
    {
        using var engine = new TestEngine();
        var outside = new GameObject("World");
        var src = new GameObject("Row") { Tag = "UI", Layer = 5 };
        src.Transform.Position = new Vector3(1, 2, 3);
        var child = new GameObject("Label");
        child.Transform.SetParent(src.Transform);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var off = new GameObject("Off");
        off.Transform.SetParent(src.Transform);
        off.SetActive(false);
        var h = src.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        peer.Enabled = false;
        h.Count = 7;
        h.Label = "x";
        h.Inside = child;
        h.Peer = peer;
        h.Outside = outside;
        h.Parts = [child.Transform, outside.Transform];
        h.Array = [child, outside];

        var copy = SceneCopy.Copy(src)!;
        Assert.NotSame(src, copy);
        Assert.Equal(("Row", "UI", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var cChild = copy.Transform.Find("Label")!.GameObject;
        Assert.Equal(new Vector3(2, 2, 2), cChild.Transform.LocalScale);
        Assert.False(copy.Transform.GetChild(1).GameObject.ActiveSelf);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal((7, "x", 7), (ch.Count, ch.Label, ch.AwakeSawCount)); // woke with its values in
        Assert.Same(cChild, ch.Inside);
        Assert.Same(cChild.GetComponent<Holder>(), ch.Peer);
        Assert.False(ch.Peer!.Enabled);
        Assert.Same(outside, ch.Outside);
        Assert.Equal([cChild.Transform, outside.Transform], ch.Parts);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Equal([cChild, outside], ch.Array);
        Assert.Same(child, h.Inside); // the source is untouched
        Assert.Null(SceneCopy.Copy(null));
    }
}
