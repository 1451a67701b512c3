/*
 * Builds ten masked columns of fifty rows and times a frame that shifts the columns' contents and
 * calls UISystem.Rebuild. Run lays the tree out once and ends that frame before it measures, so
 * the timed calls start from a built interface. The draw list left by those calls then sets the
 * size of the baseline loop. The root is destroyed in a finally block, so a measurement that
 * throws leaves no controls behind for later benchmarks.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The user-interface pass of one frame over 1,000 controls (500 images and 500 texts in ten
/// scrolling columns): layout groups, the moved content's rectangles, and the draw list. The
/// baseline moves the same number of vertices through a matrix in a plain loop.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    private const int Columns = 10;
    private const int RowsPerColumn = 50;

    public string Name => "ui-frame";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        Screen.SetSize(1080, 2400);
        var root = UIFactory.CreateRoot("BenchRoot", new Vector2(720, 1280));
        var contents = new List<RectTransform>();
        for (var c = 0; c < Columns; c++)
        {
            var column = UIFactory.Create("Column", root.Transform);
            // The cast keeps the division from being done in integers, which would put nearly
            // every anchor at 0. Column 3 spans 0.3 to 0.4 of the root's width.
            UIFactory.Place(column, new Vector2(c / (float)Columns, 0), new Vector2((c + 1) / (float)Columns, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            column.AddComponent<RectMask2D>();
            var content = UIFactory.Create("Content", column.Transform);
            UIFactory.Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            contents.Add(content.RectTransform!);
            for (var r = 0; r < RowsPerColumn; r++)
            {
                var row = UIFactory.Create("Row", content.Transform);
                row.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f);
                row.AddComponent<LayoutElement>().PreferredHeight = 40;
                var t = UIFactory.Create("Text", row.Transform);
                UIFactory.Fill(t);
                var text = t.AddComponent<Text>();
                text.text = "Row 行 " + r;
                text.FontSize = 20;
            }
        }
        var frame = 0;
        void Frame()
        {
            frame++;
            // Gives 3 on the first frame, 297 on the 99th and 0 on the 100th. Neighbouring frames
            // never share a value, so each timed call really moves the contents.
            var y = (frame % 100) * 3f;
            for (var i = 0; i < contents.Count; i++) contents[i].AnchoredPosition = new Vector2(0, y);
            UISystem.Rebuild();
        }
        try
        {
            Frame();
            UISystem.EndFrame(); // glyphs into the atlas
            var perFrame = context.TimePerCall(300, Frame);
            // Copied once the layout has been measured, so the baseline has the same vertex count
            // and the copy stays out of both times.
            var vertices = UISystem.DrawList.Vertices.ToArray();
            var output = new Vector2[vertices.Length];
            // The scale is 2400 / 1280, and the offset is the middle of the 1080 × 2400 screen.
            var m = Matrix4x4.CreateScale(1.875f) * Matrix4x4.CreateTranslation(540, 1200, 0);
            var baseline = context.TimePerCall(300, () =>
            {
                for (var i = 0; i < vertices.Length; i++) output[i] = Vector2.Transform(vertices[i].Position, m);
            });
            var bytes = context.BytesPerCall(200, Frame);
            context.Report.Add("ui: layout and draw list, 1,000 controls per frame", perFrame * 1e6, "us", baseline * 1e6, "<= 1000 us");
            context.Report.Add("ui: vertices in the draw list", vertices.Length, "");
            context.Report.Add("ui: bytes allocated per steady frame", bytes, "B", null, "0 B");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
