using System.Numerics;
using Client.Core;
using Client.Net.Catalogue;
using Client.Resources;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Physics;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The model stand of the role windows: loads a character model, places it in front of the
/// stand's model camera, scaled by the class's size, and turns it when the player drags it.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CharacterExhibition : Behaviour
{
    static CharacterExhibition() => StaticState.Register(typeof(CharacterExhibition));

    public GameObject? m_PlayerContainer;
    public float idle2ShowTime = 10;

    /// <summary>Size factors of the classes 0 to 3.</summary>
    public static readonly float[] ClassSize = [1f, 1f, 1f, 1f];

    public static readonly Vector3 StandPosition = new(0, -90, 170);
    public const float StandScale = 80;

    public GameObject? PlayerContainer => m_PlayerContainer.IsAlive() ? m_PlayerContainer : null;

    /// <summary>The size factor of a class; a class outside the table gets 1.</summary>
    public static float ClassFactor(int mclass) => mclass >= 0 && mclass < ClassSize.Length ? ClassSize[mclass] : 1f;

    public void SetPlayerModelUI(string name, PlayerInfo? playerInfo) => SetPlayerModel(name, playerInfo, true);

    /// <summary>Test aids: told of every model and turn asked for, before the stand acts on it.</summary>
    [TestSeam("tests watch what the viewer is asked")]
    internal static Action<string, PlayerInfo?, bool>? ModelAskedForTests;
    [TestSeam("tests watch what the viewer is asked")]
    internal static Action<float>? TurnAskedForTests;

    public void SetPlayerModel(string name, PlayerInfo? playerInfo, bool isUI)
    {
        ModelAskedForTests?.Invoke(name, playerInfo, isUI);
        if (m_PlayerContainer.IsAlive()) Destroy(m_PlayerContainer);
        m_PlayerContainer = null;
        var handle = DataPacketPool.newDataPacket();
        DataPacketPool.SetObject(handle, playerInfo);
        DataPacketPool.SetBool(handle, isUI);
        Asset? asset;
        try
        {
            asset = ResourceManager.Instance.LoadBundle("ResFile/" + name, true, true, false);
        }
        catch
        {
            DataPacketPool.destroyDataPacket(handle);
            throw;
        }
        var info = DataPacketPool.GetObject(handle, 0) as PlayerInfo;
        DataPacketPool.destroyDataPacket(handle);
        var go = asset switch
        {
            ObjectTemplate t when !t.IsDestroyed => t.Instantiate(),
            _ => null,
        };
        if (go is null) return;
        m_PlayerContainer = go;
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        go.Transform.SetParent(Transform, false);
        go.Transform.SetSiblingIndex(0);
        go.Transform.LocalPosition = StandPosition;
        go.Transform.LocalScale = Vector3.One * StandScale;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        if (info is not null) go.Transform.LocalScale *= ClassFactor(info.mclass);
    }

    /// <summary>Turns the shown model by −delta degrees about its own vertical axis.</summary>
    public void RotatePlayerContainer(float delta)
    {
        TurnAskedForTests?.Invoke(delta);
        if (!m_PlayerContainer.IsAlive()) return;
        var t = m_PlayerContainer.Transform;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -delta * MathF.PI / 180);
    }

    public void Appear() { }
}

/// <summary>Switches a character's body and two weapons between the world's materials and the stand's.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class SwitchShaderWithMaterial : Behaviour
{
    public Material? m_BodyMaterialForGame, m_Weapon1MaterialForGame, m_Weapon2MaterialForGame;
    public Material? m_BodyMaterialForShow, m_Weapon1MaterialForShow, m_Weapon2MaterialForShow;

    protected override void Start()
    {
        if (m_BodyMaterialForGame is null || m_Weapon1MaterialForGame is null || m_Weapon2MaterialForGame is null)
            Debuger.LogError("没有指定角色在游戏中使用的材质！");
        if (m_BodyMaterialForShow is null || m_Weapon1MaterialForShow is null || m_Weapon2MaterialForShow is null)
            Debuger.LogError("没有指定角色在展示中使用的材质！");
    }

    public void UseMaterialForGame() => Use(m_BodyMaterialForGame, m_Weapon1MaterialForGame, m_Weapon2MaterialForGame);

    public void UseMaterialForShow() => Use(m_BodyMaterialForShow, m_Weapon1MaterialForShow, m_Weapon2MaterialForShow);

    private void Use(Material? body, Material? weapon1, Material? weapon2)
    {
        var skinned = GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (skinned is not null) skinned.SharedMaterial = body;
        var meshes = GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(m => m is not SkinnedMeshRenderer).ToArray();
        if (meshes.Length > 0) meshes[0].SharedMaterial = weapon1;
        if (meshes.Length > 1) meshes[1].SharedMaterial = weapon2;
    }
}

/// <summary>Feeds the characters' shaders with the light's and the view's positions, colour, range and intensity every frame.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class TestLightPos : Behaviour
{
    public float fRange = 75;
    public float fIntensity = 0.23f;

    public static readonly Color LightColor = new(0.471f, 0.441f, 0.412f, 1);

    protected override void Update()
    {
        var p = Transform.Position;
        Shader.SetGlobalVector("_worldSpaceLightPosition", new Vector4(p, 1));
        if (Global.Instance.MainCamera is { } cam) Shader.SetGlobalVector("_worldSpaceViewPos", new Vector4(cam.Transform.Position, 0));
        Shader.SetGlobalColor("_lightColor", LightColor);
        Shader.SetGlobalFloat("_lightRange", fRange);
        Shader.SetGlobalFloat("_lightIntensity", fIntensity * 100);
    }
}

/// <summary>A marker without fields or behaviour.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CreateSimpleShadowMesh : Behaviour { }
