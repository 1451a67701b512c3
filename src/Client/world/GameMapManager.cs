using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The current map on the system side while the scripts drive a map change: the bookkeeping of the
/// 13 numbered load steps the loading screen reads, the map's parameters from the scripts, its
/// portals and safe-area markers, the mini-map connections, the units without a visibility limit,
/// the hit layer, the camera's post-processing and the retuning of lightmapped materials. The
/// height grid it also holds is in GameMapManager.Height.cs.
/// </summary>
/// <remarks>
/// One component lives while a game scene is loaded and registers itself as <see cref="Instance"/>
/// when its object is made. The step bookkeeping and the fields kept for the scripts are class-wide.
/// Main thread only.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed partial class GameMapManager : Behaviour
{
    static GameMapManager() => StaticState.Register(typeof(GameMapManager));

    /// <summary>Lua event raised when a map change starts, with the scene id.</summary>
    public const int EVENT_SCENE_START_CHANGE = 9003;

    public const float fBlockSize = 0.25f;
    public const float fSeekerError = 1.0f;

    private const string NeedAdjustLightmap = "_NeedAdjustLightmap";
    private const string MainColor = "_MainColor";
    private const string SafeAreaEffectPath = "ResFile/Effect/E6000601_03";

    private static GameMapManager? s_instance;

    /// <summary>The class-wide state, held in a singleton so a fresh client starts from the defaults.</summary>
    private sealed class Shared : Singleton<Shared>
    {
        public readonly Dictionary<LoadStep, bool> steps = new();
        public int nLoadStep;
        public SwitchSceneMode switchSceneMode = SwitchSceneMode.NoSwitch;
        public bool hasSvrData, compResLoad, specifiedView;
        public float fCameraDis, fCameraH, fMapCameraX, fMapCameraY;
        public Vector3 vCameraAngle;
        public Transform? tMapRoot;
        public HashSet<int>? unitNoVisibleLimit;

        public Shared()
        {
            for (var i = LoadStep.UnloadScene; i < LoadStep.Count; i++) steps[i] = false;
        }
    }

    /// <summary>The live map component; absent without a loaded game scene.</summary>
    public static GameMapManager? Instance => s_instance.IsAlive() ? s_instance : null;

    // ---- class-wide state ----

    public static Dictionary<LoadStep, bool> m_listLoadMapStep => Shared.Instance.steps;
    public static int nLoadStep => Shared.Instance.nLoadStep;

    public static SwitchSceneMode switchSceneMode { get => Shared.Instance.switchSceneMode; set => Shared.Instance.switchSceneMode = value; }

    /// <summary>Set by the scripts once the server's entry data is complete.</summary>
    public static bool hasSvrData { get => Shared.Instance.hasSvrData; set => Shared.Instance.hasSvrData = value; }

    /// <summary>Cleared by the loading screen when it opens, set by it when the game is entered.</summary>
    public static bool compResLoad { get => Shared.Instance.compResLoad; set => Shared.Instance.compResLoad = value; }

    public static bool specifiedView { get => Shared.Instance.specifiedView; set => Shared.Instance.specifiedView = value; }
    public static float fCameraDis { get => Shared.Instance.fCameraDis; set => Shared.Instance.fCameraDis = value; }
    public static float fCameraH { get => Shared.Instance.fCameraH; set => Shared.Instance.fCameraH = value; }
    public static float fMapCameraX { get => Shared.Instance.fMapCameraX; set => Shared.Instance.fMapCameraX = value; }
    public static float fMapCameraY { get => Shared.Instance.fMapCameraY; set => Shared.Instance.fMapCameraY = value; }
    public static Vector3 vCameraAngle { get => Shared.Instance.vCameraAngle; set => Shared.Instance.vCameraAngle = value; }

    /// <summary>Root of the loaded map scene, set by the scripts.</summary>
    public static Transform? tMapRoot { get => Shared.Instance.tMapRoot; set => Shared.Instance.tMapRoot = value; }

    public static HashSet<int>? setUnitNoVisibleLimit => Shared.Instance.unitNoVisibleLimit;

    // ---- per-instance state ----

    public short mLogicWidth, mLogicHeight, mLogicSubX, mLogicSubY, m_iDeltaX, m_iDeltaY;
    public string mMapName = "", csMapRes = "", csMapResExtension = "", m_strSkyboxName = "";
    public float m_fFarPlane;
    public bool m_logLoadNav, mLoadMapFinish, m_LoadMapBegin;
    public int m_loadMapCurStep;
    public readonly List<GameObject> mPortalPoint = new();
    public readonly List<GameObject> mSafeAreaEft = new();
    /// <summary>The safe-area marker template once loaded.</summary>
    public ObjectTemplate? areaEffect;
    public readonly List<GameObject> mCameraEffects = new();
    public readonly Dictionary<int, List<NetMapConn>> mMiniMapConn = new();
    public GameObject? m_HitLayer;
    public readonly List<Renderer> m_renScene = new();
    public Transform? m_tranSkybox;
    public Color m_ColorSkybox, m_ColorCamera;
    public KeyValuePair<string, string> m_strDisabledSceneEffect;
    public bool m_bIsUpdateMapEnabled = true;
    public float bh, br, safeAreaPosX, safeAreaPosY;
    public int UpdateMapPartIndex;
    public Material? m_HitMaterial;

    public string DisabledSceneEffectPrefab => m_strDisabledSceneEffect.Key ?? "";
    public string DisabledSceneEffectName => m_strDisabledSceneEffect.Value ?? "";

    protected override void Awake() => s_instance = this;

    protected override void Start() => ResetLoadMapStep();

    protected override void Update() => HeightGridLoader.Poll(this);

    protected override void OnDestroy()
    {
        if (m_HitLayer.IsAlive()) Destroy(m_HitLayer);
        m_HitLayer = null;
        foreach (var e in mCameraEffects)
        {
            if (EffectMgr.Instance is { } effects) effects.DestroyEffect(e);
            else if (e.IsAlive()) Destroy(e);
        }
        mCameraEffects.Clear();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ---- load steps ----

    /// <summary>All 13 steps not done, none counted.</summary>
    public static void ResetLoadMapStep()
    {
        var s = Shared.Instance;
        s.steps.Clear();
        for (var i = LoadStep.UnloadScene; i < LoadStep.Count; i++) s.steps[i] = false;
        s.nLoadStep = 0;
    }

    /// <summary>Marks a step done and recounts; a value outside the steps or missing from the map is logged and ignored.</summary>
    public static void SetLoadMapStep(LoadStep step)
    {
        var s = Shared.Instance;
        if (step is < 0 or >= LoadStep.Count)
        {
            Debuger.LogError("SetLoadMapStep step Error. " + step);
            return;
        }
        if (!s.steps.ContainsKey(step))
        {
            Debuger.LogError("SetLoadMapStep key Error. " + step);
            return;
        }
        s.steps[step] = true;
        var n = 0;
        foreach (var done in s.steps.Values)
            if (done) n++;
        s.nLoadStep = n;
        var line = "map load step " + (int)step + " " + step + " (" + n + "/" + (int)LoadStep.Count + ")";
        Engine.Diagnostics.EngineLog.Info(line);
        Debuger.SaveLog(line);
    }

    public static bool GetLoadMapStep(LoadStep step) =>
        step is >= 0 and < LoadStep.Count && Shared.Instance.steps.TryGetValue(step, out var done) && done;

    public static int GetLoadMapCurStep() => Shared.Instance.nLoadStep;

    public static int GetLoadMapTotalStep() => (int)LoadStep.Count;

    /// <summary>Normal switch unless the scripts' "onCheckSwitchSceneMode" answers another mode.</summary>
    public static void checkSwitchSceneMode(int curSceneID, int destSceneID)
    {
        switchSceneMode = SwitchSceneMode.NormalSwitch;
        GameDataLoad.Data.SetInt(curSceneID).SetInt(destSceneID);
        if (GameDataLoad.Instance.GetDataForLua("onCheckSwitchSceneMode") is { } answer)
            switchSceneMode = (SwitchSceneMode)answer.GetInt(0);
    }

    public static SwitchSceneMode getSwitchSceneMode() => switchSceneMode;

    // ---- map load ----

    private static int CurrentSceneId => GameSceneManager.Instance.SceneId;

    /// <summary>
    /// The start of a map change: the scripts' navigation-log flag and map data, the steps reset,
    /// portals, markers and scene properties dropped, and event 9003 to the scripts. Without an
    /// answer to either question the defaults stand (no navigation log, zero map data).
    /// </summary>
    public void LoadMap()
    {
        var sceneId = CurrentSceneId;
        GameDataLoad.Data.SetInt(sceneId);
        var nav = GameDataLoad.Instance.GetDataForLua("onGetLogLoadNav");
        if (nav is null) Debuger.LogError("LoadMap: no answer to onGetLogLoadNav for scene " + sceneId);
        m_logLoadNav = nav is not null && nav.GetBool(0);

        ResetLoadMapStep();
        DelAllPortalPoint();
        DelAllSafeAreaEft();
        PlayerInfoMgr.Instance.clearSceneProp();

        GameDataLoad.Data.SetInt(sceneId);
        var data = GameDataLoad.Instance.GetDataForLua("onGetMapData");
        if (data is null) Debuger.LogError("LoadMap: no answer to onGetMapData for scene " + sceneId);
        ApplyMapData(data);

        mLoadMapFinish = false;
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt(sceneId);
        bus.SendEvent(EVENT_SCENE_START_CHANGE);
        m_LoadMapBegin = true;
        m_loadMapCurStep = 0;
    }

    /// <summary>Stores the scripts' map-data answer by its indices; none gives zeros and empty names.</summary>
    public void ApplyMapData(DataPacket? d)
    {
        mLogicWidth = (short)(d?.GetInt(0) ?? 0);
        mLogicHeight = (short)(d?.GetInt(1) ?? 0);
        csMapRes = d?.GetString(2) ?? "";
        csMapResExtension = d?.GetString(3) ?? "";
        mLogicSubX = (short)(d?.GetInt(4) ?? 0);
        mLogicSubY = (short)(d?.GetInt(5) ?? 0);
        mMapName = d?.GetString(6) ?? "";
        fCameraDis = d?.GetFloat(7) ?? 0;
        fCameraH = d?.GetFloat(8) ?? 0;
        m_fFarPlane = d?.GetFloat(9) ?? 0;
        vCameraAngle = Vector3.Zero;
        var angle = d?.GetString(11);
        if (!string.IsNullOrEmpty(angle) && angle.Split(',').Length == 3) vCameraAngle = string2Vector3(angle);
        m_strSkyboxName = d?.GetString(12) ?? "";
        m_iDeltaX = (short)(d?.GetInt(14) ?? 0);
        m_iDeltaY = (short)(d?.GetInt(15) ?? 0);
    }

    /// <summary>The scene is in: marks its step and collects the lightmapped renderers.</summary>
    public void OnSceneLoadComplete()
    {
        SetLoadMapStep(LoadStep.LoadSceneComplete);
        getLightmap();
    }

    /// <summary>Drops the portals and the safe-area markers (the session's clear).</summary>
    public void clear()
    {
        DelAllPortalPoint();
        DelAllSafeAreaEft();
    }

    public void DelAllPortalPoint() => DestroyAll(mPortalPoint);

    public void DelAllSafeAreaEft() => DestroyAll(mSafeAreaEft);

    private static void DestroyAll(List<GameObject> list)
    {
        foreach (var go in list)
            if (go.IsAlive()) Destroy(go);
        list.Clear();
    }

    public GameObject? GetPortalByIdx(int idx) => idx >= 0 && idx < mPortalPoint.Count ? mPortalPoint[idx] : null;

    /// <summary>The last index of the object among the portals; 0 for none, a destroyed object or no portals, −1 when absent.</summary>
    public int getCurPortalId(GameObject? go)
    {
        if (!go.IsAlive() || mPortalPoint.Count == 0) return 0;
        return mPortalPoint.LastIndexOf(go);
    }

    // ---- safe-area markers ----

    /// <summary>
    /// One marker at a server position: an instance of the marker template (loaded once, its
    /// bundle released after the load) under the map root (at the top level of the scene while
    /// there is none), at the client position.
    /// </summary>
    public void CreateSafeAreaEffect(Vector2 pos)
    {
        if (areaEffect is null || areaEffect.IsDestroyed)
            areaEffect = ResourceManager.Instance.LoadBundle(SafeAreaEffectPath, true, true, false) as ObjectTemplate;
        PlaceSafeArea(pos);
    }

    private void PlaceSafeArea(Vector2 pos)
    {
        var at = ClientAndServerCoordinateConverter.ServerToClient(pos);
        if (areaEffect is null || areaEffect.Instantiate(tMapRoot.IsAlive() ? tMapRoot : null) is not { } marker)
        {
            Debuger.LogError("区域特效丢失 Effect/E6000601_03");
            return;
        }
        marker.Transform.Position = at;
        mSafeAreaEft.Add(marker);
    }

    /// <summary>The marker positions of a safe-area line: pos1, then pos2 + d·3i for i in 1..n−1 (d from pos2 toward pos1, n = ⌊|pos1−pos2| / 3⌋).</summary>
    public static List<Vector2> SafeAreaLinePoints(Vector2 pos1, Vector2 pos2)
    {
        var points = new List<Vector2> { pos1 };
        var dist = Vector2.Distance(pos1, pos2);
        if (dist <= 0) return points;
        var d = (pos1 - pos2) / dist;
        var n = (int)(dist / 3);
        for (var i = 1; i < n; i++) points.Add(pos2 + d * 3 * i);
        return points;
    }

    public void CreateLineSafeAreaEffect(Vector2 pos1, Vector2 pos2)
    {
        foreach (var p in SafeAreaLinePoints(pos1, pos2)) CreateSafeAreaEffect(p);
    }

    // ---- camera and scene resources ----

    /// <summary>
    /// The map's scene-camera bundle, then the post-processing the scripts name for the map id. A
    /// map name that is not a number skips the post-processing (logged).
    /// </summary>
    public void LoadCameraEffect(string mapName)
    {
        ResourceManager.Instance.LoadBundle("ResFile/Scenes/" + mapName + "/Prefab/GameSceneCamera", true, true, false);
        if (!long.TryParse(mapName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mapId))
        {
            Debuger.LogError("LoadCameraEffect: map name is not a number, no post-processing: " + mapName);
            return;
        }
        GameDataLoad.Data.SetLong(mapId);
        var path = GameDataLoad.Instance.GetDataForLua("GetPostProcessingPath")?.GetString(0);
        if (!string.IsNullOrEmpty(path)) ResourceManager.Instance.LoadBundle(path, true, true, false);
    }

    public void OnSetPostProcessing(Asset? obj, GameObject? cameraInGame) { }

    public void OnDataFileLoaded(Asset? obj, DataPacket? param) { }

    /// <summary>Frees the packet-pool entry that named a loaded model (the resources keep no instance cache to put it in yet).</summary>
    public void OnItemModelLoaded(GameObject? obj, int dataPacketIdx) => DataPacketPool.destroyDataPacket(dataPacketIdx);

    /// <summary>Replaces the hit layer with "ResFile/" + name, on the "FloorNoProject" layer under this object.</summary>
    public void LoadHitLayer(string name)
    {
        if (m_HitLayer.IsAlive()) Destroy(m_HitLayer);
        m_HitLayer = null;
        var asset = ResourceManager.Instance.LoadBundle("ResFile/" + name, true, false, false);
        if (asset is ObjectTemplate template && template.Instantiate(Transform) is { } layer)
        {
            m_HitLayer = layer;
            var id = LayerNames.NameToLayer("FloorNoProject");
            foreach (var t in layer.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = id;
            layer.GetOrAddComponent<MeshFilter>();
        }
        ResLoadDataManager.Instance.Unload(name, true);
    }

    // ---- unit visibility limit ----

    public static void InitUnitNoVisibleLimit(int unitCreateID)
    {
        var s = Shared.Instance;
        (s.unitNoVisibleLimit ??= new HashSet<int>()).Clear();
        var sceneId = CurrentSceneId;
        GameDataLoad.Data.SetInt(sceneId);
        if (GameDataLoad.Instance.GetDataForLua("getUnitNoVisibleLimitCount") is not { } count) return;
        var n = count.GetInt(0);
        for (var i = 1; i <= n; i++)
        {
            GameDataLoad.Data.SetInt(sceneId).SetInt(i);
            if (GameDataLoad.Instance.GetDataForLua("getUnitNoVisibleLimitCreateID") is { } id) s.unitNoVisibleLimit.Add(id.GetInt(0));
        }
    }

    public static bool getUnitNoVisibleLimit(int unitCreateID) => Shared.Instance.unitNoVisibleLimit?.Contains(unitCreateID) ?? false;

    // ---- lightmap retuning ----

    /// <summary>Collects the map's lightmapped renderers, the skybox colour and the camera's background colour.</summary>
    public void getLightmap()
    {
        m_renScene.Clear();
        var root = tMapRoot;
        if (root.IsAlive())
            foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>())
                if (r.IsActiveAndEnabled && r.SharedMaterial is { } m && m.HasProperty(NeedAdjustLightmap)) m_renScene.Add(r);
        m_tranSkybox = null;
        if (root.IsAlive() && m_strSkyboxName.Length > 0 && root.Find(m_strSkyboxName) is { } sky)
        {
            m_tranSkybox = sky;
            if (sky.GameObject.GetComponent<Renderer>()?.SharedMaterial is { } m && m.HasProperty(MainColor)) m_ColorSkybox = m.GetColor(MainColor);
        }
        if (MainCamera() is { } cam) m_ColorCamera = cam.BackgroundColor;
    }

    private static Camera? MainCamera() => Global.Instance.MainCamera;

    public void releaseLightmap() => m_renScene.Clear();

    /// <summary>Sets brightness, saturation and contrast on each lightmapped renderer's own material and adjusts the skybox and background colours.</summary>
    public void UpdateLightmap(float contrast, float saturation, float brightness)
    {
        getLightmap();
        foreach (var r in m_renScene)
        {
            var m = r.Material;
            if (m is null) continue;
            m.SetFloat("_Brightness", brightness);
            m.SetFloat("_Saturation", saturation);
            m.SetFloat("_Contrast", contrast);
        }
        if (m_tranSkybox.IsAlive() && m_tranSkybox.GameObject.GetComponent<Renderer>() is { } sky && sky.SharedMaterial is { } shared && shared.HasProperty(MainColor))
            sky.Material?.SetColor(MainColor, adjustBrightnessAndSaturationAndContrast(m_ColorSkybox, brightness, saturation, contrast));
        if (MainCamera() is { } cam) cam.BackgroundColor = adjustBrightnessAndSaturationAndContrast(m_ColorCamera, brightness, saturation, contrast);
    }

    public static Color adjustBrightnessAndSaturationAndContrast(Color c, float brightness, float saturation, float contrast)
    {
        var l = 0.2125f * c.R + 0.7154f * c.G + 0.0721f * c.B;
        float Channel(float s) => Lerp(0.5f, Lerp(l, s, saturation), contrast);
        return new Color(Channel(c.R * brightness), Channel(c.G * brightness), Channel(c.B * brightness), c.A * brightness);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // ---- small operations for the scripts ----

    public void StopUpdateMap() => m_bIsUpdateMapEnabled = false;

    public void ContinueUpdateMap() => m_bIsUpdateMapEnabled = true;

    public void MoveYggdrasilBackground(int idx, GameObject? bg, int layer) { }

    public static Vector3 string2Vector3(string? str)
    {
        var parts = (str ?? "").Split(',');
        if (parts.Length != 3) return Vector3.Zero;
        return new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]));
    }

    private static float ParseFloat(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;

    /// <summary>RRGGBBAA in hex to a colour; any other length logs and gives white.</summary>
    public static Color string2Color(string? str)
    {
        if (str is null || str.Length != 8)
        {
            Debuger.LogError("必须为8位16进制数！");
            return Color.White;
        }
        float Byte(int at) => (hex2int(str.Substring(at, 1)) * 16 + hex2int(str.Substring(at + 1, 1))) / 255f;
        return new Color(Byte(0), Byte(2), Byte(4), Byte(6));
    }

    /// <summary>The value of one hex digit (either case); −1 for anything else.</summary>
    public static int hex2int(string? s) => s is { Length: 1 } ? "0123456789ABCDEF".IndexOf(char.ToUpperInvariant(s[0])) : -1;
}
