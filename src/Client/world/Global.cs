using Client.Core;
using Client.Resources;
using Engine.Assets;
using Client.UI;
using Client.Widgets;
using Engine.Graphics;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The scene-root component on "GameMain": finds, makes and caches the objects that much of the
/// system hangs on (the game camera and its root, the map and ghost roots, a hidden preload
/// container, the camera capture) and switches the world camera for full-screen windows.
/// A cached object that has been destroyed counts as absent and is looked up or made again.
/// </summary>
[ScriptVisible]
public sealed class Global : Behaviour
{
    static Global() => StaticState.Register(typeof(Global));

    public const string CameraObjectName = "Camera_UI";
    public const string CameraRootName = "Camera_Game_Root";
    public const string CameraRootResource = "ResFile/UI/UIComponent/Camera_Game_Root";

    private static Global? ms_instance;

    private GameObject? m_goMapRoot;
    private GameObject? m_goGhostMgr;
    private GameObject? m_goCamera_Game_Root;
    private CameraCapture? m_CameraCapture;
    private GameObject? m_goCamera_Game;
    private Camera? mainCamera;
    private GameObject? m_objPreLoadContainer;

    /// <summary>
    /// Makes a new "Camera_Game_Root": the resource loaded at once as a downloadable one, its
    /// bundle file released once loaded, then cloned; null when nothing loads (the next call tries again).
    /// </summary>
    [TestSeam("the resource loader; tests clone their own object")]
    public static Func<string, GameObject?>? LoadCameraRoot = static path =>
        (ResourceManager.Instance.LoadBundle(path, true, true, false) as ObjectTemplate)?.Instantiate();

    public static Global Instance
    {
        get
        {
            if (ms_instance.IsAlive()) return ms_instance;
            var go = GameObject.Find(EntryObject.Name);
            if (!go.IsAlive())
            {
                go = new GameObject(EntryObject.Name);
                DontDestroyOnLoad(go);
            }
            ms_instance = go.GetOrAddComponent<Global>();
            return ms_instance;
        }
    }

    /// <summary>True when no "GameMain" object exists (the app is shutting down).</summary>
    public static bool IsDestroy => !GameObject.Find(EntryObject.Name).IsAlive();

    public GameObject? Camera_Game
    {
        get
        {
            if (!m_goCamera_Game.IsAlive()) m_goCamera_Game = GameObject.Find(CameraObjectName);
            return m_goCamera_Game.IsAlive() ? m_goCamera_Game : null;
        }
    }

    /// <summary>The engine camera on "Camera_UI", cached; none while that object or its camera is missing.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!mainCamera.IsAlive()) mainCamera = Camera_Game?.GetComponent<Camera>();
            return mainCamera.IsAlive() ? mainCamera : null;
        }
    }

    public bool HasMainCamera => MainCamera is not null;

    public CameraCapture? CameraCapture
    {
        get
        {
            if (!m_CameraCapture.IsAlive()) m_CameraCapture = Camera_Game?.GetComponent<CameraCapture>();
            return m_CameraCapture.IsAlive() ? m_CameraCapture : null;
        }
    }

    public GameObject MapRoot => FindOrMake(ref m_goMapRoot, "MapRoot");

    public GameObject GhostMgrObj => FindOrMake(ref m_goGhostMgr, "GhostMgr");

    private static GameObject FindOrMake(ref GameObject? cache, string name)
    {
        if (cache.IsAlive()) return cache;
        cache = GameObject.Find(name);
        if (!cache.IsAlive()) cache = new GameObject(name);
        return cache;
    }

    public GameObject? Camera_Game_Root
    {
        get
        {
            if (m_goCamera_Game_Root.IsAlive()) return m_goCamera_Game_Root;
            var found = GameObject.Find(CameraRootName);
            if (found.IsAlive()) return m_goCamera_Game_Root = found;
            var made = LoadCameraRoot?.Invoke(CameraRootResource);
            if (!made.IsAlive()) return null;
            made.Name = CameraRootName;
            m_goCamera_Game_Root = made;
            var cam = MainCamera;
            if (cam is not null) cam.GameObject.SetActive(GameStateMgr.getState() == GameState.InGame);
            return made;
        }
    }

    public GameObject PreLoadContainer
    {
        get
        {
            if (m_objPreLoadContainer.IsAlive()) return m_objPreLoadContainer;
            m_objPreLoadContainer = new GameObject("PreLoadContainer");
            m_objPreLoadContainer.SetActive(false);
            DontDestroyOnLoad(m_objPreLoadContainer);
            return m_objPreLoadContainer;
        }
    }

    /// <summary>True shows the world; false hides it behind a still picture (when the scripts allow it).</summary>
    public void SetWorldCameraState(bool state)
    {
        var answer = ScriptBridge.Query("CheckCanSetWorldCameraState");
        if (answer is null) return;
        if (!state && !PacketCells.GetBool(answer, 0)) return;
        var cameraObj = Camera_Game;
        if (cameraObj is null) return;
        var capture = CameraCapture;
        if (capture is not null) capture.Enabled = !state;
        if (state) cameraObj.SetActive(true);
        var still = UIRootManager.Instance.ScreenCapture;
        // The still picture follows one frame later, once the camera has drawn (or stopped drawing).
        if (GameObject.EX_FrameAction(null, () => SwitchStill(state, still), 1).IsDone) SwitchStill(state, still);
        UIRootManager.Instance.SetTitleRootState(state);
    }

    private void SwitchStill(bool state, GameObject? still)
    {
        if (still.IsAlive()) still.SetActive(!state);
        if (state) CameraCapture?.ReleaseRenderTexture();
    }
}
