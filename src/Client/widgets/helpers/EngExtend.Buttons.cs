using System.Runtime.CompilerServices;
using Client.UI;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Click callbacks, grey-out, fades and blinks, and a sorting order of an object's own.</summary>
public static partial class EngExtend
{
    /// <summary>The alpha tween that <see cref="EX_GradualColorA"/> last started on each control.</summary>
    private static readonly ConditionalWeakTable<Graphic, Tween> s_alphaTweens = new();

    /// <summary>Adds a click listener calling <paramref name="func"/> with the object; earlier listeners stay.</summary>
    public static void Ex_AddButton(this GameObject go, Action<GameObject>? func) => Ex_AddButton_Handle(go, func, false);

    /// <summary>As <see cref="Ex_AddButton"/>, after removing the listeners code had added (the template's stay).</summary>
    public static void Ex_AddButtonReplace(this GameObject go, Action<GameObject>? func) => Ex_AddButton_Handle(go, func, true);

    internal static void Ex_AddButton_Handle(GameObject go, Action<GameObject>? func, bool force)
    {
        if (!go.IsAlive()) return;
        var button = go.GetOrAddComponent<Button>();
        if (force) button.OnClick.RemoveAllListeners();
        if (func is not null) button.OnClick.AddListener(() => func(go));
    }

    public static void Ex_ShowGary(this GameObject go, bool bIsGary, Material? material, bool isChangeColor)
    {
        if (!go.IsAlive()) return;
        ColorRecorder.Get(go).ShowGary(bIsGary, material, isChangeColor);
    }

    public static void Ex_SetGary(this GameObject go, bool isGary, Material? material, bool isChangeTextColor) => Ex_ShowGary(go, isGary, material, isChangeTextColor);

    /// <summary>The image's material: <paramref name="mat"/> when <paramref name="state"/>, else the default. An absent image is an error.</summary>
    public static void Ex_SetImageGray(this Image image, bool state, Material? mat)
    {
        if (!image.IsAlive()) throw new ArgumentException("Ex_SetImageGray on an absent image", nameof(image));
        image.Material = state ? mat : null;
    }

    /// <summary>
    /// Sets the alpha of the active images, texts and raw images at and below the transform to
    /// <paramref name="value"/>, keeping each one's red, green and blue; over <paramref name="time"/>
    /// seconds when it is not 0. A new call replaces the alpha tween an earlier call started on a
    /// control, and no other tween of that control.
    /// </summary>
    public static void EX_GradualColorA(this Transform t, float value, float time)
    {
        if (!t.IsAlive()) return;
        var go = t.GameObject;
        foreach (var g in go.GetComponentsInChildren<Image>()) FadeTo(g, value, time);
        foreach (var g in go.GetComponentsInChildren<Text>()) FadeTo(g, value, time);
        foreach (var g in go.GetComponentsInChildren<RawImage>()) FadeTo(g, value, time);
    }

    private static void FadeTo(Graphic g, float alpha, float time)
    {
        if (s_alphaTweens.TryGetValue(g, out var earlier))
        {
            earlier.Kill();
            s_alphaTweens.Remove(g);
        }
        var target = g.Color.WithAlpha(alpha);
        if (time == 0)
        {
            g.Color = target;
            return;
        }
        s_alphaTweens.AddOrUpdate(g, g.DOColor(target, time));
    }

    /// <summary>Hides the image and stops its blink; with <paramref name="state"/> shows it again blinking at <paramref name="speed"/> down to <paramref name="perpercent"/> %.</summary>
    public static void EX_SetImageFadeState(this Image? image, bool state, float speed, int perpercent) => FadeState(image, state, speed, perpercent);

    internal static void EX_SetImageFadeStateRaw(RawImage? image, bool state, float speed, int perpercent) => FadeState(image, state, speed, perpercent);

    private static void FadeState(Graphic? g, bool state, float speed, int perpercent)
    {
        if (!g.IsAlive()) return;
        var fader = g.GameObject.GetOrAddComponent<FadeOutGradually>();
        g.Enabled = false;
        fader.StopTween();
        if (!state) return;
        g.Enabled = true;
        fader.Play(speed, perpercent, eGraduallyState.Show, 0, 0);
    }

    /// <summary>
    /// Lifts the object into its own sorting order <paramref name="depth"/> (a canvas of its own with
    /// a raycaster); with <paramref name="cast"/> it makes sure the object has a raycaster, one
    /// however often this is called.
    /// </summary>
    public static void Ex_SetUIDepth(this GameObject go, short depth, bool cast)
    {
        if (!go.IsAlive()) return;
        UIDepth.Get(go).SetValue(depth, true);
        if (cast) go.GetOrAddComponent<GraphicRaycaster>();
    }
}
