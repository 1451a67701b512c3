using Client.Core;
using Client.UI;
using Engine.Graphics;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// On the world camera: copies each picture the camera draws, at one sixteenth of its width and
/// height, into the user-interface root's capture image, so a coarse picture of the world stays
/// behind full-screen windows while the camera is off. The camera's own output is not written.
/// At quality level 2 (configuration value 1) it copies every picture and keeps its object
/// active; otherwise it copies one, then disables itself and deactivates its object.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CameraCapture : Behaviour
{
    public RenderTexture? m_CacheRenderTexture;
    private Camera? m_Camera;
    private PostRenderHook? m_Hook;

    /// <summary>Every picture (quality level 2) or one.</summary>
    public static bool EveryFrame => SystemSetting.GetConfigInt(1, false) == 2;

    protected override void OnEnable()
    {
        m_Camera = GetComponent<Camera>();
        if (m_Camera is null) return;
        m_Hook ??= OnPicture;
        m_Camera.PostRender += m_Hook;
        m_Camera.PostRenderReplacesOutput = true;
    }

    protected override void OnDisable()
    {
        if (!m_Camera.IsAlive() || m_Hook is null) return;
        m_Camera.PostRender -= m_Hook;
        if (m_Camera.PostRender is null) m_Camera.PostRenderReplacesOutput = false;
    }

    private void OnPicture(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        if (!Enabled) return;
        var image = UIRootManager.Instance.RawImage;
        if (image is null)
        {
            Enabled = false;
            return;
        }
        m_CacheRenderTexture ??= RenderTexture.GetTemporary(Math.Max(1, source.Width / 16), Math.Max(1, source.Height / 16));
        TextureBlit.Blit(source, m_CacheRenderTexture);
        var every = EveryFrame;
        if (!every) Enabled = false;
        image.Texture = m_CacheRenderTexture;
        GameObject.SetActive(every);
    }

    /// <summary>How many times the cached picture was asked to go back (the world camera switch asks each time it shows the world).</summary>
    public int Releases { get; private set; }

    /// <summary>Gives the cached picture back to the temporary textures.</summary>
    public void ReleaseRenderTexture()
    {
        Releases++;
        if (m_CacheRenderTexture is null) return;
        RenderTexture.ReleaseTemporary(m_CacheRenderTexture);
        m_CacheRenderTexture = null;
    }
}
