using Client.Core;
using System.Numerics;
using Engine.Effects;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweening;
using EngineTime = Engine.Timing.Time;

namespace Client.World;

/// <summary>
/// Turns an effect part towards the game camera every frame: parallel to the camera's view plane
/// or looking at it, with a chosen front axis, optionally upright, and a random or running spin.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class NcBillboard : NcEffectBehaviour
{
    public enum AXIS_TYPE { AXIS_FORWARD = 0, AXIS_BACK = 1, AXIS_RIGHT = 2, AXIS_LEFT = 3, AXIS_UP = 4, AXIS_DOWN = 5 }

    public enum ROTATION { NONE = 0, RND = 1, ROTATE = 2 }

    public enum AXIS { X = 0, Y = 1, Z = 2 }

    private Camera? m_Camera;
    private Transform? m_CameraTrans;
    private Transform? m_Trans;
    public bool m_bCameraLookAt;
    public bool m_bFixedObjectUp;
    public bool m_bFixedStand;
    public AXIS_TYPE m_FrontAxis;
    public ROTATION m_RatationMode;
    public AXIS m_RatationAxis = AXIS.Z;
    public float m_fRotationValue = 180;
    public float m_fRndValue;
    public float m_fTotalRotationValue;

    private const float Deg = MathF.PI / 180;

    protected override void Awake()
    {
        m_Camera = Global.Instance.MainCamera;
        m_CameraTrans = m_Camera?.Transform;
        m_Trans = Transform;
    }

    protected override void OnEnable() => UpdateBillboard();

    protected override void OnDestroy()
    {
        m_Camera = null;
        m_CameraTrans = null;
        m_Trans = null;
    }

    /// <summary>Draws a new random angle and, when enabled, turns the object at once.</summary>
    public void UpdateBillboard()
    {
        m_fRndValue = Random.Shared.NextSingle() * 360;
        if (Enabled) Face();
    }

    protected override void Update() => Face();

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var x = Vector3.Cross(up, z);
        x = x.LengthSquared() > 1e-12f ? Vector3.Normalize(x) : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitY, z) : Vector3.UnitX);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private Vector3 Axis => m_RatationAxis switch { AXIS.X => Vector3.UnitX, AXIS.Y => Vector3.UnitY, _ => Vector3.UnitZ };

    private void Face()
    {
        if (!m_CameraTrans.IsAlive() || !m_Trans.IsAlive()) return;
        var up = m_bFixedObjectUp ? Vector3.Transform(Vector3.UnitY, m_Trans.Rotation) : Vector3.Transform(Vector3.UnitY, m_CameraTrans.Rotation);
        var forward = m_bCameraLookAt
            ? m_CameraTrans.Position - m_Trans.Position
            : Vector3.Transform(-Vector3.UnitZ, m_CameraTrans.Rotation);
        var rot = LookRotation(forward, up);
        var ownUp = Vector3.Transform(Vector3.UnitY, rot);
        var ownRight = Vector3.Transform(Vector3.UnitX, rot);
        rot = m_FrontAxis switch
        {
            AXIS_TYPE.AXIS_BACK => Quaternion.CreateFromAxisAngle(ownUp, 180 * Deg) * rot,
            AXIS_TYPE.AXIS_RIGHT => Quaternion.CreateFromAxisAngle(ownUp, 270 * Deg) * rot,
            AXIS_TYPE.AXIS_LEFT => Quaternion.CreateFromAxisAngle(ownUp, 90 * Deg) * rot,
            AXIS_TYPE.AXIS_UP => Quaternion.CreateFromAxisAngle(ownRight, 90 * Deg) * rot,
            AXIS_TYPE.AXIS_DOWN => Quaternion.CreateFromAxisAngle(ownRight, 270 * Deg) * rot,
            _ => rot,
        };
        if (m_bFixedStand)
        {
            var e = TweenMotions.ToEuler(rot);
            rot = TweenShortcuts.FromEuler(new Vector3(0, e.Y, e.Z));
        }
        m_Trans.Rotation = rot;
        if (m_RatationMode == ROTATION.RND)
            m_Trans.LocalRotation = m_Trans.LocalRotation * Quaternion.CreateFromAxisAngle(Axis, m_fRndValue * Deg);
        else if (m_RatationMode == ROTATION.ROTATE)
        {
            m_fTotalRotationValue += EngineTime.DeltaTime * m_fRotationValue;
            m_Trans.LocalRotation = m_Trans.LocalRotation * Quaternion.CreateFromAxisAngle(Axis, m_fTotalRotationValue * Deg);
        }
    }
}

/// <summary>
/// A delayed part of an effect: enabled, it hides its children and its own renderers; once its
/// delay has passed it shows the children, shows its renderers for that one frame, and restarts
/// the timers of the toolkit components below it.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class NcDelayActive : NcEffectBase
{
    public float m_fDelayTime;
    private float m_fBackupDelay;
    public readonly NcTimer m_Timer = new();
    private bool m_bUsed;
    private Renderer[] m_Renderers = Array.Empty<Renderer>();
    private NcEffectBehaviour[]? m_Below;

    protected override void Awake() => m_fBackupDelay = m_fDelayTime;

    /// <summary>
    /// Each enable waits the whole delay again: a part reused without a reset would otherwise
    /// keep its children hidden for good.
    /// </summary>
    protected override void OnEnable()
    {
        m_bUsed = false;
        m_fDelayTime = m_fBackupDelay;
        Hide();
    }

    private void Hide()
    {
        m_Timer.Start();
        m_Renderers = GameObject.GetComponents<Renderer>();
        foreach (var r in m_Renderers) r.Enabled = false;
        foreach (var c in Transform.Children.ToArray()) c.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var t = m_Timer.GetTime();
        var due = t > m_fDelayTime && !m_bUsed;
        foreach (var r in m_Renderers)
            if (r.IsAlive()) r.Enabled = due;
        if (!due) return;
        foreach (var c in Transform.Children.ToArray()) c.GameObject.SetActive(true);
        m_bUsed = true;
        m_fDelayTime = m_fBackupDelay;
        m_Below ??= GameObject.GetComponentsInChildren<NcEffectBehaviour>(true);
        foreach (var b in m_Below)
            if (b is IResetTimer timed && b.IsAlive()) timed.ResetTimer();
    }

    /// <summary>The part waits its delay again, from now, with its children hidden as at enable.</summary>
    public override void ResetAnimation()
    {
        m_bUsed = false;
        m_fDelayTime = m_fBackupDelay;
        if (IsActiveAndEnabled) Hide();
    }

    /// <summary>
    /// A pending delay is divided by the speed rate: a rate of 0 stops it (the part waits until it
    /// is reset or enabled again), a negative rate makes it negative, so the part shows at once.
    /// </summary>
    public void OnUpdateEffectSpeed(float speedRate, bool runtime) =>
        m_fDelayTime = speedRate == 0 ? float.PositiveInfinity : m_fDelayTime / speedRate;

    public float GetParentDelayTime(bool checkSelf) => 0;
}

/// <summary>A marker on effect parts; nothing reads it.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class NcDisableDelayActive : Behaviour { }

/// <summary>One scrolling texture layer of <see cref="NewNcUvAnimation"/>.</summary>
[Serializable]
[ScriptVisible(typeof(NcUvAnimData[]))]
public sealed class NcUvAnimData
{
    public string propertyName = "";
    public bool error;
    public float m_delay_timer;
    public float m_timer_count;
    public float m_fScrollSpeedX = 1;
    public float m_fScrollSpeedY;
    public float m_fTilingX = 1;
    public float m_fTilingY = 1;
    public float m_fOffsetX;
    public float b_fOffsetX;
    public float m_fOffsetY;
    public float b_fOffsetY;
    public Vector3 m_OriginalScale;
    public Vector2 m_OriginalTiling;
    public Vector2 m_EndOffset;
    public Vector2 m_RepeatOffset;
    public float m_fSpeedRate = 1;
    public bool bCallEndAni;

    public bool Error { get => error; set => error = value; }
    public float TimerCount { get => m_timer_count; set => m_timer_count = value; }
    public float OffsetX { get => b_fOffsetX; set => b_fOffsetX = value; }
    public float OffsetY { get => b_fOffsetY; set => b_fOffsetY = value; }
    public Vector3 OriginalScale { get => m_OriginalScale; set => m_OriginalScale = value; }
    public Vector2 OriginalTiling { get => m_OriginalTiling; set => m_OriginalTiling = value; }
    public Vector2 EndOffset { get => m_EndOffset; set => m_EndOffset = value; }
    public Vector2 RepeatOffset { get => m_RepeatOffset; set => m_RepeatOffset = value; }
    public bool CallEndAni { get => bCallEndAni; set => bCallEndAni = value; }
}

/// <summary>
/// Scrolls several texture layers of one material. A one-shot scroll (<see cref="m_bRepeat"/>
/// false) ends once it travelled one tile, leaving its end offset; when every layer has ended
/// (or is in error) the animation ends with its notice, every frame, and with
/// <see cref="m_bAutoDestruct"/> the object is deactivated. The scroll runs on the animation
/// timer: paused, it stops.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class NewNcUvAnimation : NcEffectAniBehaviour
{
    public NcUvAnimData[]? animDatas;
    public bool m_bFixedTileSize;
    public bool m_bRepeat = true;
    public bool m_bAutoDestruct;
    public Renderer? m_Renderer;

    private static float Frac(float v)
    {
        var f = v - MathF.Truncate(v);
        return f < 0 ? f + 1 : f;
    }

    public void SetFixedTileSize(bool fixedTileSize) => m_bFixedTileSize = fixedTileSize;

    protected override void Start() => Begin();

    private bool Drawable => m_Renderer.IsAlive() && m_Renderer.SharedMaterial is { MainTexture: not null };

    private void Begin()
    {
        if (animDatas is null) return;
        m_Renderer = GetComponent<Renderer>();
        if (!Drawable) Enabled = false;
        else
        {
            var shared = m_Renderer!.SharedMaterial!;
            foreach (var d in animDatas)
            {
                d.error = string.IsNullOrEmpty(d.propertyName) || !shared.HasProperty(d.propertyName);
                if (d.error) continue;
                shared.SetTextureScale(d.propertyName, new Vector2(d.m_fTilingX, d.m_fTilingY));
                d.b_fOffsetX = d.m_fOffsetX;
                d.b_fOffsetY = d.m_fOffsetY;
                d.m_RepeatOffset = new Vector2(Frac(d.b_fOffsetX + d.m_fTilingX), Frac(d.b_fOffsetY + d.m_fTilingY));
                d.m_EndOffset = new Vector2(1 - Frac(d.m_fTilingX), 1 - Frac(d.m_fTilingY));
                d.m_timer_count = 0;
                d.bCallEndAni = false;
            }
        }
        InitAnimationTimer();
    }

    public override void ResetAnimation()
    {
        if (animDatas is not null)
            foreach (var d in animDatas) d.m_fSpeedRate = 1;
        if (!Enabled) Enabled = true;
        Begin();
    }

    public override void OnUpdateEffectSpeed(float speedRate, bool runtime)
    {
        if (animDatas is null) return;
        foreach (var d in animDatas) d.m_fSpeedRate = speedRate;
    }

    public override void OnUpdateToolData()
    {
        if (animDatas is null) return;
        foreach (var d in animDatas)
        {
            d.m_OriginalScale = Transform.LossyScale;
            d.m_OriginalTiling = new Vector2(d.m_fTilingX, d.m_fTilingY);
        }
    }

    public override int GetAnimationState() => -1;

    protected override void Update()
    {
        if (animDatas is null || !Drawable || m_Timer is null) return;
        var dt = AnimationDelta;
        var own = m_Renderer!.Material!;
        var allEnded = true;
        foreach (var d in animDatas)
        {
            d.m_timer_count += dt;
            if (d.error) continue;
            var rate = d.m_fSpeedRate;
            if (d.m_timer_count < d.m_delay_timer / rate)
            {
                allEnded = false;
                continue;
            }
            if (m_bFixedTileSize)
            {
                var scale = Transform.LossyScale;
                if (d.m_fScrollSpeedX * rate != 0 && d.m_OriginalScale.X != 0) d.m_fTilingX = d.m_OriginalTiling.X * scale.X / d.m_OriginalScale.X;
                if (d.m_fScrollSpeedY * rate != 0 && d.m_OriginalScale.Y != 0) d.m_fTilingY = d.m_OriginalTiling.Y * scale.Y / d.m_OriginalScale.Y;
                own.MainTextureScale = new Vector2(d.m_fTilingX, d.m_fTilingY);
            }
            d.b_fOffsetX += dt * d.m_fScrollSpeedX * rate;
            d.b_fOffsetY += dt * d.m_fScrollSpeedY * rate;
            if (!m_bRepeat && !d.bCallEndAni)
            {
                var r = d.m_RepeatOffset;
                r.X += dt * d.m_fScrollSpeedX * rate;
                if (r.X < 0 || r.X > 1)
                {
                    d.b_fOffsetX = d.m_EndOffset.X;
                    d.bCallEndAni = true;
                }
                r.Y += dt * d.m_fScrollSpeedY * rate;
                if (r.Y < 0 || r.Y > 1)
                {
                    d.b_fOffsetY = d.m_EndOffset.Y;
                    d.bCallEndAni = true;
                }
                d.m_RepeatOffset = r;
            }
            own.SetTextureOffset(d.propertyName, new Vector2(d.b_fOffsetX, d.b_fOffsetY));
            if (!d.bCallEndAni) allEnded = false;
        }
        if (!allEnded) return;
        OnEndAnimation();
        if (m_bAutoDestruct) GameObject.SetActive(false);
    }
}
