using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Scene;

public class UpdateBatchTest
{
    /// <summary>A batched behaviour that logs its steps and may run an action when stepped.</summary>
    public sealed class Member : Behaviour, IBatchMember
    {
        private static readonly UpdateBatch<Member> s_batch = new(StepAll);
        public static readonly List<string> Steps = new();
        public string Label = "";
        public Action? OnStep;

        public int BatchSlot { get; set; } = -1;

        protected override void OnEnable() => s_batch.Join(this);

        protected override void OnDisable() => s_batch.Leave(this);

        private static void StepAll()
        {
            for (var i = s_batch.Begin(); s_batch.Next(ref i) is { } m;)
            {
                Steps.Add(m.Label);
                m.OnStep?.Invoke();
            }
        }
    }

    public static IEnumerable<object[]> Scenarios()
    {
        // Members a, b, c, d join in that order; the steps of each frame are listed in order of the labels
        // (the walk goes from the top slot down, and a leaving member's place goes to the last one).
        yield return new object[] { "all step once a frame", (Action<Member[]>)(_ => { }), "abcd abcd" };
        yield return new object[] { "one destroyed by an earlier one is not stepped", (Action<Member[]>)(m => m[3].OnStep = () => EngineObject.DestroyImmediate(m[1].GameObject)), "acd acd" };
        yield return new object[] { "one that leaves hands its place to one stepped already, which is not stepped twice", (Action<Member[]>)(m => m[1].OnStep = () => m[0].Enabled = false), "bcd bcd" };
        yield return new object[] { "one that disables itself keeps the others", (Action<Member[]>)(m => m[2].OnStep = () => m[2].Enabled = false), "abcd abd" };
        yield return new object[] { "several leave at once and the walk goes on below them", (Action<Member[]>)(m => m[1].OnStep = () => { m[3].Enabled = false; m[2].Enabled = false; m[1].Enabled = false; }), "abcd a" };
        yield return new object[] { "one re-enabled in the pass waits for the next", (Action<Member[]>)(m => { m[0].Enabled = false; m[2].OnStep = () => m[0].Enabled = true; }), "bcd abcd" };
        yield return new object[] { "one added in the pass starts and steps in the next", (Action<Member[]>)(m => m[2].OnStep = () =>
        {
            m[2].OnStep = null;
            new GameObject("e").AddComponent<Member>().Label = "e";
        }), "abcd abcde" };
        yield return new object[] { "one disabled and re-enabled in the pass before its turn waits for the next", (Action<Member[]>)(m => m[3].OnStep = () => { m[1].Enabled = false; m[1].Enabled = true; }), "acd abcd" };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void MembersLeavingOrJoiningDuringThePassAreSteppedAsTheUpdateListWould(string name, Action<Member[]> arrange, string expected)
    {
        _ = name;
        using var engine = new TestEngine(inMemoryStore: true);
        var members = "abcd".Select(c =>
        {
            var m = new GameObject(c.ToString()).AddComponent<Member>();
            m.Label = c.ToString();
            return m;
        }).ToArray();
        Member.Steps.Clear();
        engine.Frame();
        Member.Steps.Clear();
        arrange(members);
        var frames = new List<string>();
        for (var f = 0; f < 2; f++)
        {
            engine.Frame();
            frames.Add(string.Concat(Member.Steps.Order()));
            Assert.Equal(Member.Steps.Count, Member.Steps.Distinct().Count());
            Member.Steps.Clear();
        }
        Assert.Equal(expected, string.Join(" ", frames));
    }
}
