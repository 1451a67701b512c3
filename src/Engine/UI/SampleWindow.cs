/*
 * Builds a complete demo window in one call to Create and keeps references to the parts a caller
 * wants to inspect or click. Parents are made before their children, as each object is created
 * under its parent's transform. The scroll view is nested as Scroll, Viewport, Content and rows:
 * the viewport clips, the content is sized by its layout, and the ScrollRect moves it. Clicks
 * counts the button's click events.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A small window built in code from the controls: a nine-sliced panel, a title mixing Chinese and
/// Latin text, a button and a scroll view of fifty rows. The desktop host shows it with --demo-ui;
/// tests build it headless and click through it.
/// </summary>
public sealed class SampleWindow
{
    public const string TitleText = "背包 Inventory — 物品 Items 123";
    public const int RowCount = 50;

    /// <summary>
    /// Create is the way in: it fills the properties below, which start as null.
    /// </summary>
    private SampleWindow() { }

    public GameObject Root { get; private set; } = null!;
    public GameObject Window { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public Button Button { get; private set; } = null!;
    public Text ButtonLabel { get; private set; } = null!;
    public ScrollRect Scroll { get; private set; } = null!;
    public List<Text> Rows { get; } = new();
    public int Clicks { get; private set; }

    /// <summary>Builds the window under a new root canvas laid out for a 720 × 1280 portrait frame.</summary>
    public static SampleWindow Create()
    {
        var w = new SampleWindow();
        w.Root = UIFactory.CreateRoot("UIRoot", new Vector2(720, 1280));
        w.Window = UIFactory.Create("SampleWindow", w.Root.Transform);
        UIFactory.Fill(w.Window, 20, 20, 20, 20);
        var panel = w.Window.AddComponent<Image>();
        // The border of 8 is wider than the 3-pixel frame PanelTexture paints, so slicing keeps
        // the frame's thickness at any window size.
        panel.Sprite = Sprite.Whole(PanelTexture(), "panel", new Vector4(8, 8, 8, 8));
        panel.Type = Image.ImageType.Sliced;
        panel.Color = new Color(0.16f, 0.2f, 0.3f);

        var title = UIFactory.Create("Title", w.Window.Transform);
        // Anchored along the top edge: 60 narrower than the window, 90 high and starting 30 below
        // the top.
        UIFactory.Place(title, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-60, 90));
        w.Title = title.AddComponent<Text>();
        w.Title.text = TitleText;
        w.Title.FontSize = 56;
        w.Title.Alignment = TextAnchor.MiddleCenter;
        w.Title.Color = new Color(1, 0.95f, 0.7f);
        w.Title.RaycastTarget = false;

        var button = UIFactory.Create("Button", w.Window.Transform);
        UIFactory.Place(button, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(320, 110));
        var bg = button.AddComponent<Image>();
        bg.Sprite = panel.Sprite;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = new Color(0.3f, 0.55f, 0.95f);
        w.Button = button.AddComponent<Button>();
        // The listener captures w, so the count lands in the instance that is returned.
        w.Button.OnClick.AddListener(() => w.Clicks++);
        var label = UIFactory.Create("Label", button.Transform);
        UIFactory.Fill(label);
        w.ButtonLabel = label.AddComponent<Text>();
        w.ButtonLabel.text = "OK 确定";
        w.ButtonLabel.FontSize = 44;
        w.ButtonLabel.Alignment = TextAnchor.MiddleCenter;
        // Lets the pointer hit the button's image behind the label instead of the text.
        w.ButtonLabel.RaycastTarget = false;

        var scroll = UIFactory.Create("Scroll", w.Window.Transform);
        // The insets of 150 and 180 clear the title, which reaches 30 + 90 = 120 from the top, and
        // the button, which reaches 40 + 110 = 150 from the bottom.
        UIFactory.Fill(scroll, 40, 40, 150, 180);
        var sbg = scroll.AddComponent<Image>();
        sbg.Color = new Color(0.08f, 0.1f, 0.16f);
        w.Scroll = scroll.AddComponent<ScrollRect>();
        w.Scroll.Horizontal = false;
        var viewport = UIFactory.Create("Viewport", scroll.Transform);
        UIFactory.Fill(viewport, 8, 8, 8, 8);
        viewport.AddComponent<RectMask2D>();
        var content = UIFactory.Create("Content", viewport.Transform);
        // Starts with no height; the ContentSizeFitter added below supplies it. The top pivot
        // makes the content grow downwards from the viewport's top edge.
        UIFactory.Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        // Keeps the rows at their preferred height rather than sharing out spare space.
        column.ChildForceExpandHeight = false;
        // Without it the content would stay at height 0 and there would be nothing to scroll.
        // Fifty rows of 64 and 49 gaps of 6 ask for 3494.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        w.Scroll.Viewport = viewport.RectTransform;
        // ScrollRect does nothing until its content is set; without a viewport it would measure
        // against its own rectangle.
        w.Scroll.Content = content.RectTransform;
        for (var i = 0; i < RowCount; i++)
        {
            var row = UIFactory.Create("Row" + i.ToString(CultureInfo.InvariantCulture), content.Transform);
            var img = row.AddComponent<Image>();
            img.Color = i % 2 == 0 ? new Color(0.22f, 0.27f, 0.38f) : new Color(0.19f, 0.23f, 0.33f);
            // Gives each row its height in the column; the text inside is only stretched over the
            // row and does not size it.
            row.AddComponent<LayoutElement>().PreferredHeight = 64;
            var t = UIFactory.Create("Text", row.Transform);
            UIFactory.Fill(t, 16, 16, 0, 0);
            var text = t.AddComponent<Text>();
            // Labels count from 1 but object names and Rows from 0, so Rows[0] belongs to "Row0"
            // and reads "Row 1".
            text.text = $"Row {i + 1} 第{i + 1}行";
            text.FontSize = 36;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
            w.Rows.Add(text);
        }
        return w;
    }

    /// <summary>A light frame around a dark middle, for nine-slicing.</summary>
    private static Texture2D PanelTexture()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Distance to the nearest side, 0 at the rim: pixel (1, 10) gives 1 and is bright,
                // (5, 5) gives 5 and is darker.
                var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                var v = (byte)(edge < 3 ? 255 : 200);
                var i = (y * n + x) * 4;
                // Equal channels keep the texture grey, so each Image's Color decides the tint and
                // one sprite serves both panel and button.
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        }
        return new Texture2D(n, n, px) { Name = "panel" };
    }
}
