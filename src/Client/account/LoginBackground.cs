using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.UI;
using Client.Widgets;
using Engine.Assets;
using Engine.Scene;

namespace Client.Account;

/// <summary>
/// The scene objects behind the login windows, from the built-in resources: the holder
/// "Camera_DLBJ" stretched over the user-interface root's "LoginBg", and the background "DLBJ"
/// inside it. <see cref="LoginManager"/> and <see cref="LoginUIMgr"/> each keep a set of their
/// own; this class holds what the two share.
/// </summary>
/// <remarks>
/// Nothing is built unless both templates loaded and the root has its "LoginBg": a missing piece
/// is logged (naming it) and the caller goes on without a background, so the start-up that asks
/// for it still reaches the login.
/// </remarks>
public static class LoginBackground
{
    public const string EffectBundle = "InternalRes/Effect/DLBJ";
    public const string PictureBundle = "InternalRes/Bg";
    public const string HolderTemplate = "InternalRes/Effect/UI/Camera_DLBJ";
    public const string BackgroundTemplate = "InternalRes/Effect/UI/DLBJ";
    public const string HolderName = "Camera_DLBJ", BackgroundName = "DLBJ", PictureChild = "BG_1", Layer = "UI";

    /// <summary>The size the background picture is drawn for; it is scaled to cover the rectangle it fills.</summary>
    public static readonly Vector2 DesignSize = new(720, 1280);

    /// <summary>The two bundles (the picture bundle when asked), then each template not loaded yet (or destroyed since); the background's bundle is let go once taken.</summary>
    public static void Load(bool withPictureBundle, ref Asset? holder, ref Asset? background)
    {
        var res = InternalResManager.Instance;
        res.LoadBundle(EffectBundle, 0, true, false);
        if (withPictureBundle) res.LoadBundle(PictureBundle, 0, true, false);
        if (holder is null || holder.IsDestroyed) holder = res.LoadBundle(HolderTemplate, 1, false, false);
        if (background is null || background.IsDestroyed) background = res.LoadBundle(BackgroundTemplate, 1, false, true);
    }

    /// <summary>
    /// The holder under "LoginBg" (layer "UI", active, filling it) and the background inside it,
    /// or false (logged) when a template or "LoginBg" is missing; nothing is made then.
    /// </summary>
    public static bool Build(Asset? holderAsset, Asset? backgroundAsset, string who, out GameObject holder, out GameObject background)
    {
        holder = background = null!;
        var missing = holderAsset is not ObjectTemplate ? HolderTemplate
            : backgroundAsset is not ObjectTemplate ? BackgroundTemplate
            : null;
        if (missing is not null)
        {
            Debuger.LogError($"{who}: login background not built, no template \"{missing}\"");
            return false;
        }
        var root = UIRootManager.Instance.mUIRoot?.Transform.Find("LoginBg");
        if (root is null)
        {
            Debuger.LogError($"{who}: login background not built, the user-interface root has no \"LoginBg\"");
            return false;
        }
        var h = ((ObjectTemplate)holderAsset!).Instantiate();
        var b = h is null ? null : ((ObjectTemplate)backgroundAsset!).Instantiate();
        if (h is null || b is null)
        {
            if (h is not null) EngineObject.Destroy(h);
            Debuger.LogError($"{who}: login background not built, a template could not be instantiated");
            return false;
        }
        h.EX_SetLayer(Layer);
        h.Name = HolderName;
        h.SetActive(true);
        Fill(h, root);
        holder = h;
        background = b;
        return true;
    }

    /// <summary>Puts <paramref name="go"/> under <paramref name="parent"/>, stretched over it when it is a rectangle (else placed at the parent's origin).</summary>
    public static void Fill(GameObject go, Transform parent)
    {
        if (go.Transform is RectTransform rt) rt.Ex_SetFullChild(parent);
        else
        {
            Debuger.LogError($"login background: \"{go.Name}\" has no rectangle to stretch; placed at its parent's origin");
            go.Transform.SetParent(parent, false);
        }
    }

    /// <summary>Scales the picture child uniformly so the design size covers the background's rectangle: max(w / 720, h / 1280).</summary>
    public static void CoverScreen(GameObject background)
    {
        var picture = background.Transform.Find(PictureChild);
        if (picture is null)
        {
            Debuger.LogError($"login background: \"{background.Name}\" has no \"{PictureChild}\" to scale");
            return;
        }
        var size = background.RectTransform?.Size ?? Vector2.Zero;
        var s = MathF.Max(size.X / DesignSize.X, size.Y / DesignSize.Y);
        picture.LocalScale *= s;
    }

    /// <summary>Forgets what is not protected and collects: after a background is destroyed.</summary>
    public static void ReleaseResources()
    {
        ResLoadDataManager.Instance.ClearBundle(false, false);
        Engine.Runtime.Housekeeping.FullCollect();
    }
}
