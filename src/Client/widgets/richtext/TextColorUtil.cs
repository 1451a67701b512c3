using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Gives a text one of the named colours of the Lua colour table, by style, and can put this
/// subsystem's outline (<see cref="TextOutline"/>) round it. The style table is filled by the first
/// lookup that finds "ColorManager" and kept; a lookup before that fails and leaves the colour.
/// </summary>
[TemplateComponent]
public sealed class TextColorUtil : Behaviour
{
    static TextColorUtil() => StaticState.Register(typeof(TextColorUtil));

    public enum ColorStyle
    {
        White = 1, Blue = 2, Purple = 3, Orange = 4, Red = 5,
        Description = 50, Important = 51, ImportantTip = 52, AscendEffect = 53,
        BlueText = 60, GreenText = 61, YellowText = 62, WhiteText = 63,
        SpecialGray = 70, SpecialRed = 71, SpecialGreen = 72,
    }

    public Text? text;
    public bool outline;
    public bool colorEnable = true;
    public ColorStyle colorStyle = ColorStyle.White;
    public Color mOutLineColor = new(0, 0, 0, 0.39f);

    private static readonly Dictionary<ColorStyle, Color> dicAllStyleColor = new();

    /// <summary>Fills the style table once the Lua table "ColorManager" exists.</summary>
    public static void Init()
    {
        if (dicAllStyleColor.Count > 0 || LuaComponent.luaEnv.GetGlobal(LuaColorManager.TableName) is not Engine.Lua.LuaTable) return;
        foreach (var s in Enum.GetValues<ColorStyle>()) dicAllStyleColor[s] = LuaColorManager.ColorX((int)s);
    }

    /// <summary>The style's colour, or WhiteText's for a style the table lacks; fails while the table is empty.</summary>
    public static Color ColorOf(ColorStyle style)
    {
        Init();
        if (dicAllStyleColor.TryGetValue(style, out var c)) return c;
        if (dicAllStyleColor.TryGetValue(ColorStyle.WhiteText, out c)) return c;
        throw new KeyNotFoundException("the colour table is not loaded yet");
    }

    public Color getTextColorByStyle() => ColorOf(colorStyle);

    public static void SetTextColor(Text t, ColorStyle style) => t.Color = ColorOf(style);

    public void SetTextColor()
    {
        text ??= GameObject.GetOrAddComponent<Text>();
        if (colorEnable && text.IsAlive()) text.Color = getTextColorByStyle();
    }

    public void SetColor(int style)
    {
        colorEnable = true;
        colorStyle = (ColorStyle)style;
        SetTextColor();
    }

    /// <summary>Switches the engine's standard outline of the object on or off.</summary>
    public void SetOutline(bool on)
    {
        if (on) GameObject.GetOrAddComponent<Outline>().Enabled = true;
        else if (GameObject.GetComponent<Outline>() is { } o) o.Enabled = false;
    }

    protected override void Start()
    {
        try
        {
            SetTextColor();
        }
        catch (KeyNotFoundException e)
        {
            Debuger.LogError("TextColorUtil: " + e.Message);
        }
        if (outline) addOutline();
    }

    private void addOutline()
    {
        if (GameObject.GetComponent<Outline>() is { } standard)
        {
            Debuger.LogError(this.EX_GetGameObjectPath() + "对象上有个outline组件 等待去除别害怕！");
            DestroyImmediate(standard);
        }
        var o = GameObject.GetOrAddComponent<TextOutline>();
        o.EffectColor = mOutLineColor;
        o.EffectDistance = new Vector2(1, -1);
    }
}

/// <summary>The outline <see cref="TextColorUtil"/> adds: copies of the text in four directions, beside the engine's own outline.</summary>
[TemplateComponent]
public sealed class TextOutline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = EffectDistance;
        AddCopies(vh, stackalloc[] { new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y) });
    }
}
