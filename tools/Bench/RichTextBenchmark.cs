using System.Text;
using Client.Scripting;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The rich text's update of a 200-character chat line with two item links and two quads (the item
/// data and colours from a small Lua table, the item script answering in its argument packet as
/// GameDataLoad allows), beside a plain layout of its output; its mesh build
/// beside a plain text's mesh build of the same output; re-setting the same text; and the bytes an
/// update allocates beside those of its output string and link records.
/// </summary>
public sealed class RichTextBenchmark : IBenchmark
{
    public string Name => "rich-text";

    private const string Nb = "\u00A0";

    private const string Fake = """
        ColorManager = { StringAddColor = function(s, c) return '<color=#FFA500FF>' .. s .. '</color>' end }
        return function(d) local id = d:GetInt(0); d:Clear(); return d:SetInt(id):SetString('Sword') end
        """;

    // The same answer in a new packet each call: the binding's cost of a new object handed over.
    private const string FreshPacket = "return function(d) return CS.DataPacket():SetInt(d:GetInt(0)):SetString('Sword') end";

    private sealed class Rich : LinkImageText
    {
        public void Fill(VertexHelper vh) => OnPopulateMesh(vh);
    }

    private sealed class Plain : Text
    {
        public void Fill(VertexHelper vh) => OnPopulateMesh(vh);
    }

    internal static string Line(char filler)
    {
        var sb = new StringBuilder();
        sb.Append($"你好 <a{Nb}hrefI=1001>x</a> wait <quad name=smile size=28 width=1 /> ");
        sb.Append($"see <a{Nb}hrefI=1002>y</a> then <quad name=smile size=28 width=1 /> ");
        while (sb.Length < 200) sb.Append(filler);
        return sb.ToString(0, 200);
    }

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var env = LuaComponent.luaEnv;
        GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = env.DoString(Fake)![0];
        var sheet = new Engine.Graphics.SpriteSheet("bench-sheet", Engine.Graphics.Texture2D.Solid(32, 32, 255, 220, 60));
        sheet.Add("smile", new Engine.Mathx.Rect(0, 0, 32, 32));
        RichTextSprites.AddSheet(sheet);
        var root = UIFactory.CreateRoot("BenchRichRoot", new System.Numerics.Vector2(1280, 720));
        var go = UIFactory.Create("Rich", root.Transform);
        go.RectTransform!.SizeDelta = new System.Numerics.Vector2(1200, 400);
        var rich = go.AddComponent<Rich>();
        var plainGo = UIFactory.Create("Plain", root.Transform);
        plainGo.RectTransform!.SizeDelta = new System.Numerics.Vector2(1200, 400);
        var plain = plainGo.AddComponent<Plain>();
        var a = Line('a');
        var b = Line('b');
        rich.text = a;
        var output = rich.GetPutOutText();
        plain.text = output;
        rich.Font.RequestCharacters(output + b);
        rich.Font.ApplyPendingRebuild();
        var settings = plain.GetGenerationSettings(plain.RectTransform.Rect);
        var layout = new TextLayout();
        var flip = false;
        void Update()
        {
            flip = !flip;
            rich.text = flip ? b : a;
        }
        context.Warm(Update, () => layout.Populate(output, settings));
        var tUpdate = context.TimePerCall(5_000, Update);
        var tLayout = context.TimePerCall(5_000, () => layout.Populate(output, settings));
        var vh = new VertexHelper();
        var tMesh = context.TimePerCall(5_000, () => rich.Fill(vh));
        var tPlainMesh = context.TimePerCall(5_000, () => plain.Fill(vh));
        rich.text = a;
        var tSame = context.TimePerCall(20_000, () => rich.text = a);
        var tNothing = context.TimePerCall(20_000, () => { });
        var bytes = context.BytesPerCall(2_000, Update);
        var links = rich.GetHerfinfo().Count;
        // The output string and the link records (each with its box list) an update must make.
        var needed = 22 + 2 * output.Length + links * (64 + 32 + 56);
        // Where the bytes of an update go, one tag kind at a time (each beside its output string and records).
        foreach (var (label, x, y, records) in new[]
        {
            ("no tags", new string('a', 200), new string('b', 200), 0),
            ("one quad", "<quad name=smile size=28 width=1 />" + new string('a', 150), "<quad name=smile size=28 width=1 />" + new string('b', 150), 0),
            ("one position link", $"<a{Nb}hrefP=1001>x</a>" + new string('a', 150), $"<a{Nb}hrefP=1001>x</a>" + new string('b', 150), 1),
            ("one item link", $"<a{Nb}hrefI=1001>x</a>" + new string('a', 150), $"<a{Nb}hrefI=1001>x</a>" + new string('b', 150), 1),
        })
        {
            var odd = false;
            var kindBytes = context.BytesPerCall(2_000, () => { odd = !odd; rich.text = odd ? x : y; });
            var kindNeeded = label == "no tags" || label == "one quad" ? 0 : 22 + 2 * rich.GetPutOutText().Length + records * (64 + 32 + 56);
            context.Report.Add($"rich-text: bytes per update, {label}", kindBytes, "B", kindNeeded, null);
        }
        {
            // The two crossings an item link makes, alone: the item's data read from its script
            // (its name a Lua string read into .NET) and its coloured text from "StringAddColor".
            var reader = ItemLuaInfo.Reusable();
            var readBytes = context.BytesPerCall(2_000, () => reader.Read(1001));
            context.Report.Add("rich-text: bytes per item data read", readBytes, "B", 0, null);
            var colourBytes = context.BytesPerCall(2_000, () => LuaColorManager.StringAddColor("[Sword]", 2));
            context.Report.Add("rich-text: bytes per StringAddColor call", colourBytes, "B", 0, null);
        }
        {
            // The item script answering in a new packet rather than in its argument packet.
            var answer = GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"];
            GameDataLoad.Instance.RemoveFunc("onGetItemAllData");
            GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = env.DoString(FreshPacket)![0];
            var odd = false;
            string x = $"<a{Nb}hrefI=1001>x</a>" + new string('a', 150), y = $"<a{Nb}hrefI=1001>x</a>" + new string('b', 150);
            var fresh = context.BytesPerCall(2_000, () => { odd = !odd; rich.text = odd ? x : y; });
            context.Report.Add("rich-text: bytes per update, one item link answered in a new packet", fresh, "B", 22 + 2 * rich.GetPutOutText().Length + 64 + 32 + 56, null);
            GameDataLoad.Instance.RemoveFunc("onGetItemAllData");
            GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = answer;
        }
        context.Report.Add("rich-text: update of a 200-char line, 2 links, 2 quads", tUpdate * 1e6, "us", tLayout * 1e6, "<= 10x the plain layout");
        context.Report.Add("rich-text: update / plain layout of its output", tUpdate / tLayout, "x", null, "<= 10x");
        context.Report.Add("rich-text: mesh build / plain text's mesh build", tMesh / tPlainMesh, "x", null, "<= 2x");
        context.Report.Add("rich-text: re-setting the same text", tSame * 1e9, "ns", tNothing * 1e9, "free");
        context.Report.Add("rich-text: bytes per update", bytes, "B", needed, "output + link records");
        GameObject.Destroy(root);
        RichTextSprites.ClearSheets();
    }
}
