using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The font-rebuild pass of <see cref="UIFontDirty"/> over 5,000 enabled texts of which 100 use
/// the rebuilt font, against notifying those 100 texts directly from a list the caller kept. The
/// pass reaches the 100 through the font's own list of its texts, so it must not grow with the
/// other 4,900 (at most 2×).
/// </summary>
public sealed class UiFontDirtyBenchmark : IBenchmark
{
    private const int Texts = 5000, Rebuilt = 100;

    public string Name => "ui-font-dirty";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var other = FontLibrary.Load("BenchOther", FontLibrary.LatinPath);
        var rebuilt = FontLibrary.Load("BenchRebuilt", FontLibrary.LatinPath);
        var root = new GameObject("BenchTexts", ui: true);
        var mine = new List<Text>();
        for (var i = 0; i < Texts; i++)
        {
            var go = new GameObject("t" + i, ui: true);
            go.Transform.SetParent(root.Transform, false);
            var t = go.AddComponent<Text>();
            t.Font = i % (Texts / Rebuilt) == 0 ? rebuilt : other;
            if (ReferenceEquals(t.Font, rebuilt)) mine.Add(t);
        }
        var dirty = new GameObject("BenchGameMain").AddComponent<UIFontDirty>();
        var notified = 0;
        void Pass()
        {
            dirty.isDirty = true;
            dirty.dirtyFont = rebuilt;
            notified = dirty.DirtyPass();
        }
        void Direct()
        {
            for (var i = 0; i < mine.Count; i++) mine[i].FontTextureChanged();
        }
        try
        {
            context.Warm(Pass, Direct);
            var calls = context.Scale(50_000);
            var ours = context.TimePerCall(calls, Pass);
            var direct = context.TimePerCall(calls, Direct);
            context.Report.Add("ui-font-dirty: pass over 5,000 texts, 100 of the rebuilt font", ours * 1e9, "ns", direct * 1e9, "<= 2x notifying the 100 directly");
            context.Report.Add("ui-font-dirty: texts notified per pass", notified, "", null, "100");
            context.Report.Add("ui-font-dirty: bytes allocated per pass", context.BytesPerCall(calls, Pass), "B", null, "0");
        }
        finally
        {
            EngineObject.DestroyImmediate(dirty.GameObject);
            EngineObject.DestroyImmediate(root);
        }
    }
}
