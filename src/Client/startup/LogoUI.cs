using Client.Core;
using Client.World;
using Engine.Scene;

namespace Client.Startup;

/// <summary>
/// The logo scene's reveal: the objects listed in the scene appear once the logo scene is complete,
/// at the earliest on the component's second frame; then the component's own object goes.
/// </summary>
[TemplateComponent]
public sealed class LogoUI : Behaviour
{
    /// <summary>The objects to show (set in the scene); a missing one is passed over.</summary>
    public List<GameObject?> listShowObjs = new();

    public bool m_bIsReady;

    protected override void Update()
    {
        if (m_bIsReady && SenceManager.Instance.IsCompLogoSence)
        {
            foreach (var go in listShowObjs)
                if (go.IsAlive()) go.SetActive(true);
            Destroy(GameObject);
            return;
        }
        m_bIsReady = true;
    }
}
