using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Client.Widgets;
using Engine.Assets;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.World;

/// <summary>
/// The tutorial overlay: a click panel laid over one control of a window that highlights it and,
/// when the highlight is tapped (or its time runs out), flashes, passes the tap on to the control
/// and removes itself. A forced guide darkens the screen, offers a skip button and switches the
/// control's own input off until the guide ends; a weak guide only highlights.
/// </summary>
[ScriptVisible]
public static class GuideTools
{
    static GuideTools() => StaticState.Register(typeof(GuideTools));

    public const string Template = "ResFile/UI/PopPanelUI/GuidePopClickPanel";
    public const string NamePrefix = "Guide|";
    public const int EVENT_GUIDE_FORCE_CLICK_SHOW = (int)EventNameDefine.EventNameDefineEnum.EVENT_GUIDE_FORCE_CLICK_SHOW;

    /// <summary>Raised with the target's number when no click handler was found for it (tests observe the log line here).</summary>
    internal static event Action<string>? NoHandlerLogged;

    /// <summary>The centre of <paramref name="targetItem"/> in the coordinates of the UI root's rectangle; zero without a target.</summary>
    public static Vector2 GetItemPos(RectTransform? targetItem)
    {
        if (!targetItem.IsAlive()) return Vector2.Zero;
        var root = UIRootManager.Instance.UIRootRectTransform;
        var camera = root?.GameObject.GetComponent<Canvas>()?.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, targetItem.Position);
        var p = Vector2.Zero;
        if (root.IsAlive()) RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, camera, out p);
        var size = targetItem.Size;
        return p + (new Vector2(0.5f, 0.5f) - targetItem.Pivot) * size;
    }

    /// <summary>
    /// Lays the overlay "Guide|gid" over <paramref name="icon"/>; type 1 is a forced guide. An
    /// overlay of the same id already under the parent comes back unchanged. Null without an icon.
    /// </summary>
    public static GameObject? LoadGuidePopClickPanel(int gid, GameObject? icon, int type, bool replace, Action<bool>? call_back,
        Transform? parent, bool auto_top, float autoExcuteTime)
    {
        if (!icon.IsAlive()) return null;
        if (call_back is null) throw new ArgumentNullException(nameof(call_back), "LoadGuidePopClickPanel: the callback is required");
        parent ??= ClimbToHolder(icon.Transform);
        var name = NamePrefix + gid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.IsAlive() && child.GameObject.Name == name) return child.GameObject;
        }

        var template = ResourceManager.Instance.LoadBundle(Template, true, false, false) as ObjectTemplate
            ?? throw new InvalidOperationException("LoadGuidePopClickPanel: the template " + Template + " is missing");
        var pos = GetItemPos(icon.RectTransform);
        var overlay = template.Instantiate() ?? throw new InvalidOperationException("LoadGuidePopClickPanel: the template " + Template + " made nothing");
        var ok = false;
        try
        {
            Wire(overlay, name, gid, icon, type, replace, call_back, parent, auto_top, autoExcuteTime, pos);
            ok = true;
        }
        finally
        {
            if (!ok) EngineObject.DestroyImmediate(overlay);
        }
        return overlay;
    }

    private static void Wire(GameObject overlay, string name, int gid, GameObject icon, int type, bool replace, Action<bool> call_back,
        Transform parent, bool auto_top, float autoExcuteTime, Vector2 pos)
    {
        overlay.Name = name;
        var layers = UIMgr.Instance.mLvlPanel;
        var layer = layers.Length >= (int)PanelLvlEnum.PopWindowUI ? layers[(int)PanelLvlEnum.PopWindowUI - 1] : null;
        var t = overlay.Transform;
        if (layer.IsAlive()) t.SetParent(layer, worldPositionStays: false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        (t as RectTransform)?.Stretch();
        t.SetParent(parent, worldPositionStays: true);

        var panel = Child(t, "InfoPanel");
        var frame = Child(t, "InfoPanel/IconFrame");
        var bg = Child(t, "InfoPanel/GuideBg");
        var assist = Child(t, "InfoPanel/AssistShow");
        var flash = Child(t, "InfoPanel/GuideBg/img").GameObject.GetComponent<Image>()
            ?? throw new InvalidOperationException("LoadGuidePopClickPanel: \"GuideBg/img\" has no image");
        var frameImage = frame.GameObject.GetComponent<Image>()
            ?? throw new InvalidOperationException("LoadGuidePopClickPanel: \"IconFrame\" has no image");
        var skip = t.Find("ButtonSkip");
        var black = t.Find("BlackBg");

        frameImage.Color = Color.White;
        var at = new Vector3(pos, 0);
        frame.LocalPosition = at;
        bg.LocalPosition = at;
        assist.LocalPosition = at;

        var forced = type == 1;
        if (forced || auto_top) panel.GameObject.Ex_SetUIDepth(11, true);
        if (skip.IsAlive()) skip.GameObject.SetActive(forced);
        if (black.IsAlive()) black.GameObject.SetActive(forced);

        if (forced) call_back += SwitchInputOff(icon);

        if (skip.IsAlive())
        {
            skip.GameObject.Ex_AddButtonReplace(_ =>
            {
                call_back(true);
                if (GameSceneManager.Instance.SceneId == FuncIDMgr.Instance.GetFuncID("MapID.zxjq01"))
                {
                    var bus = EventConnLua.Instance;
                    bus.PopDataPacket().SetBool(true);
                    bus.SendEvent(EVENT_GUIDE_FORCE_CLICK_SHOW);
                }
                EngineObject.Destroy(overlay);
            });
        }

        frame.GameObject.Ex_AddButtonReplace(_ =>
        {
            frameImage.Enabled = false;
            flash.EX_DOColor(new Color(1, 1, 1, 0.7f), 0.1f).EX_OnComplete(() =>
                flash.EX_DOColor(new Color(1, 1, 1, 0), 0.1f).EX_OnComplete(() =>
                {
                    if (!overlay.IsAlive()) return;
                    Complete(overlay, icon, replace, call_back);
                }));
        });

        if (autoExcuteTime > 0)
            overlay.EX_StartDelayAction(autoExcuteTime, () => { if (overlay.IsAlive()) Complete(overlay, icon, replace, call_back); });
    }

    private static void Complete(GameObject overlay, GameObject icon, bool replace, Action<bool> call_back)
    {
        call_back(false);
        CallObjecEvent(icon.IsAlive() ? icon.Transform : null, replace, -1);
        EngineObject.Destroy(overlay);
    }

    /// <summary>Switches the target's own input off; the result switches it back to what it was.</summary>
    private static Action<bool> SwitchInputOff(GameObject icon)
    {
        Action<bool> restore = _ => { };
        var caster = icon.GetComponent<GraphicRaycaster>();
        if (caster.IsAlive())
        {
            EngineObject.DestroyImmediate(caster);
            restore += _ => { if (icon.IsAlive()) icon.GetOrAddComponent<GraphicRaycaster>(); };
        }
        var anim = icon.GetComponent<ButtonClickAnim>();
        if (anim.IsAlive())
        {
            var was = anim.Enabled;
            anim.Enabled = false;
            restore += _ => { if (anim.IsAlive()) anim.Enabled = was; };
        }
        var button = icon.GetComponent<Button>();
        if (button.IsAlive())
        {
            var was = button.Interactable;
            button.Interactable = false;
            restore += _ => { if (button.IsAlive()) button.Interactable = was; };
        }
        return restore;
    }

    /// <summary>Passes a tap on to <paramref name="icon"/>'s own click handler, or that of its nearest ancestor with one; nothing with <paramref name="replace"/>.</summary>
    public static void CallObjecEvent(Transform? icon, bool replace, int id)
    {
        if (replace) return;
        ActivityButton? activity = null;
        Button? button = null;
        EventTriggerListener? listener = null;
        for (var at = icon; at.IsAlive(); at = at.Parent)
        {
            activity = at.GameObject.GetComponent<ActivityButton>();
            button = at.GameObject.GetComponent<Button>();
            listener = at.GameObject.GetComponent<EventTriggerListener>();
            if (activity.IsAlive() || button.IsAlive() || listener.IsAlive()) break;
        }

        if (activity.IsAlive()) activity.PointClick();
        else if (button.IsAlive()) button.OnClick.Invoke();
        else if (listener.IsAlive() && listener.onClick is not null) listener.onClick(listener.GameObject, -9999);
        else if (listener.IsAlive() && listener.onClick is null)
        {
            if (listener.onDown is not null && listener.onUp is not null)
            {
                listener.onDown(listener.GameObject, Vector2.Zero, -9999);
                listener.onUp(listener.GameObject, -9999);
            }
        }
        else
        {
            var line = "找不到执行事件" + id;
            Debuger.Log(line);
            NoHandlerLogged?.Invoke(line);
        }
    }

    /// <summary>Climbs from <paramref name="start"/> while the parent carries neither a layout group nor a window component.</summary>
    private static Transform ClimbToHolder(Transform start)
    {
        var at = start;
        while (at.Parent is { } up && up.GameObject.GetComponent<LayoutGroup>() is null && up.GameObject.GetComponent<BaseUI>() is null)
            at = up;
        return at;
    }

    private static Transform Child(Transform overlay, string path) =>
        overlay.Find(path) ?? throw new InvalidOperationException("LoadGuidePopClickPanel: the template has no \"" + path + "\"");
}

/// <summary>The tutorial's manager shell: the scripts keep their guide conditions in its types; the game manager does not create it.</summary>
[ScriptVisible]
public sealed class GuideManager : Manager<GuideManager>
{
    [ScriptVisible]
    public enum ConditionType
    {
        EnterScene = 0,
        Quest = 1,
        Level = 2,
    }

    [ScriptVisible]
    public sealed class ConditionData
    {
        public ConditionType Type;
        public int Data;
        public bool isCompelte;
    }

    [ScriptVisible]
    public sealed class GuideData
    {
    }

    public void CalcGuideData() { }

    public override void Dispose() { }
}
