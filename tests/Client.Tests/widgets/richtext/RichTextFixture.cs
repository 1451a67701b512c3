using Client.Scripting;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.RichTexts;

/// <summary>
/// A Lua state with a colour table (markup "#RRGGBBAA" per index), item data (1001 "Sword" of
/// quality 2, 1007 quality 7, 1011 quality 11, 1005 quality 5, 1050 a wing of quality 1) and the
/// team texts 89024/89925, and a bubble: a parent holding a rich text on the fixed-metric font
/// (a letter is half the font size wide).
/// </summary>
internal sealed class RichTextFixture : IDisposable
{
    public const string Nb = "\u00A0";

    public const string Tables = """
        local hex = { [1]='FFFFFFFF', [2]='0000FFFF', [3]='800080FF', [4]='FFA500FF', [5]='FF0000FF', [53]='00FF00FF' }
        local rgb = { [1]={1,1,1}, [2]={0,0,1}, [3]={0.5,0,0.5}, [4]={1,0.65,0}, [5]={1,0,0}, [53]={0,1,0}, [63]={0.9,0.9,0.9} }
        ColorManager = {
          StringAddColor = function(s, c) return '<color=#' .. (hex[c] or 'FFFFFFFF') .. '>' .. s .. '</color>' end,
          GetColorX = function(c) local v = rgb[c] or {1,1,1} return CS.Color(v[1], v[2], v[3], 1) end,
        }
        LanguageMnager = { Get = function(id) if id == 89024 then return 'Join' elseif id == 89925 then return 'Enter' end return '' end }
        local items = { [1001]={'Sword',0,2}, [1007]={'Bow',0,7}, [1011]={'Axe',0,11}, [1005]={'Orb',0,5}, [1050]={'Wing',9,1} }
        function onGetItemAllData(d)
          local it = items[d:GetInt(0)]
          if it == nil then return nil end
          local p = CS.DataPacket():SetInt(d:GetInt(0)):SetString(it[1])
          for i = 2, 11 do if i == 5 then p:SetBool(false) elseif i == 6 or i == 7 then p:SetString('') else p:SetInt(0) end end
          p:SetInt(it[2]):SetString(''):SetInt(0):SetInt(it[3])
          for i = 16, 22 do p:SetInt(0) end
          return p:SetString('')
        end
        """;

    public RichTextFixture(int fontSize = 20, float width = 400, bool flag = true)
    {
        Scripts = new ScriptingFixture(withSamples: false);
        Scripts.Lua.DoString(Tables);
        GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = Scripts.Lua.DoString("return onGetItemAllData")![0];
        Client.Core.FuncIDMgr.Instance.Fill([new("ItemProp.ItemType_Equip_Wing", 9)]);
        Parent = new GameObject("Bubble", ui: true);
        Parent.AddComponent<LayoutElement>();
        var go = new GameObject("Rich", ui: true);
        go.Transform.SetParent(Parent.Transform, false);
        if (flag) Flag = go.AddComponent<TextPrefabChangeFlag>();
        Text = go.AddComponent<LinkImageText>();
        Text.Font = Synthetic;
        Text.FontSize = fontSize;
        Text.RectTransform.SetSizeWithCurrentAnchors(0, width);
        Text.RectTransform.SetSizeWithCurrentAnchors(1, 200);
    }

    public static readonly Font Synthetic = new("synthetic", TrueTypeMetrics.Synthetic("synthetic"));

    public ScriptingFixture Scripts { get; }

    public GameObject Parent { get; }

    public TextPrefabChangeFlag? Flag { get; }

    public LinkImageText Text { get; }

    public IEnumerable<string> Errors => Scripts.Errors;

    /// <summary>The error lines of the rich texts (the fixture's module file is absent, which logs too).</summary>
    public IEnumerable<string> RichErrors => Scripts.Errors.Where(e => e.StartsWith("rich text", StringComparison.Ordinal));

    public VertexHelper Mesh() => Text.GetMesh();

    public void Dispose()
    {
        RichTextSprites.ClearSheets();
        LinkOpener.Opener = null;
        Scripts.Dispose();
    }
}
