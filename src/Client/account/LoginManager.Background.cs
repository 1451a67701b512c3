using Client.Core;
using Client.Widgets;
using Engine.Assets;
using Engine.Scene;

namespace Client.Account;

public sealed partial class LoginManager
{
    /// <summary>The two templates of the login background (null until loaded, and again after <see cref="DestroyLoginBackground"/>).</summary>
    public static Asset? objCamera_DLBJ, objDLBJ;

    /// <summary>The holder and the background while shown.</summary>
    public static GameObject? m_Camera_DLBJ, m_DLBJ;

    /// <summary>How often the background was asked to load and to be built (the logo screen loads at each logo and builds once at the end of the splash).</summary>
    public int BackgroundLoads { get; private set; }

    public int BackgroundInits { get; private set; }

    /// <summary>Both bundles and the picture bundle, and each template not loaded yet.</summary>
    public void LoadLoginBackground()
    {
        BackgroundLoads++;
        LoginBackground.Load(true, ref objCamera_DLBJ, ref objDLBJ);
    }

    /// <summary>
    /// Builds the background once: the holder over "LoginBg", the background filling it with its
    /// picture "BG_1" scaled to cover it, both on the layer "UI". A second call while it exists does
    /// nothing; a missing template is logged and nothing is built.
    /// </summary>
    public void InitLoginBackground()
    {
        BackgroundInits++;
        if (m_Camera_DLBJ.IsAlive()) return;
        LoginBackground.Load(true, ref objCamera_DLBJ, ref objDLBJ);
        if (!LoginBackground.Build(objCamera_DLBJ, objDLBJ, OwnerName, out var holder, out var background)) return;
        m_Camera_DLBJ = holder;
        m_DLBJ = background;
        LoginBackground.Fill(background, holder.Transform);
        LoginBackground.CoverScreen(background);
        background.EX_SetLayer(LoginBackground.Layer);
        background.Name = LoginBackground.BackgroundName;
    }

    /// <summary>Destroys the background and the holder (errors logged), forgets the templates, releases unprotected bundles and collects.</summary>
    public void DestroyLoginBackground()
    {
        m_DLBJ = DestroyLogged(m_DLBJ);
        m_Camera_DLBJ = DestroyLogged(m_Camera_DLBJ);
        objCamera_DLBJ = objDLBJ = null;
        LoginBackground.ReleaseResources();
    }

    private static GameObject? DestroyLogged(GameObject? go)
    {
        if (!go.IsAlive()) return null;
        try { EngineObject.Destroy(go); }
        catch (Exception e) { Debuger.LogError("Error " + e); }
        return null;
    }
}
