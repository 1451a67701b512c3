/*
 * Times one reused TextLayout filling itself from a fixed string, next to a plain loop over the
 * same characters. Run has the font take in the characters and apply its pending rebuild before
 * any timing, so that work stays out of the figures.
 */
using System.Text;
using Engine.Mathx;
using Engine.UI;

namespace Bench;

/// <summary>Layout of a 200-character line mixing Chinese and Latin text whose glyphs are already in the atlas; the baseline sums the same characters' advances.</summary>
public sealed class TextLayoutBenchmark : IBenchmark
{
    public string Name => "text-layout";

    public void Run(BenchContext context)
    {
        var font = FontLibrary.Default;
        var sb = new StringBuilder();
        while (sb.Length < 200) sb.Append("背包 Inventory 物品 <color=#ffcc00>Items</color> 123 ");
        // The phrase is 49 characters, so the loop stops at 245; the cut keeps four whole phrases
        // and "背包 I", so no colour tag is split.
        var text = sb.ToString(0, 200);
        font.RequestCharacters(text);
        font.ApplyPendingRebuild();
        var layout = new TextLayout();
        var settings = new TextSettings(font, 24, new Rect(0, -400, 1200, 400));
        var perLayout = context.TimePerCall(20_000, () => layout.Populate(text, settings));
        // Summing into a captured variable that KeepAlive reads later keeps the baseline's
        // additions from being optimised away.
        float sink = 0;
        var baseline = context.TimePerCall(20_000, () =>
        {
            float w = 0;
            foreach (var ch in text) w += font.Advance(ch) * 24;
            sink += w;
        });
        var bytes = context.BytesPerCall(5_000, () => layout.Populate(text, settings));
        context.Report.Add("text: layout of a 200-character mixed line", perLayout * 1e6, "us", baseline * 1e6, "<= 30 us");
        GC.KeepAlive(sink);
        context.Report.Add("text: bytes allocated per layout", bytes, "B", null, "0 B");
    }
}
