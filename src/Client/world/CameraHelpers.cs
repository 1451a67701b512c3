using System.Numerics;
using Client.Core;
using Client.Widgets;
using Engine.Animations;
using Engine.Graphics;
using Engine.InputSystem;
using Engine.Scene;
using Engine.Tweening;
using EngineTime = Engine.Timing.Time;

namespace Client.World;

internal static class Turn
{
    private const float Deg = MathF.PI / 180;

    /// <summary>Turns about the world's up axis, in place.</summary>
    public static void AboutWorldUp(Transform t, float degrees) =>
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg) * t.Rotation;

    /// <summary>Turns about its own right axis, in place.</summary>
    public static void AboutOwnRight(Transform t, float degrees) =>
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Deg);

    /// <summary>A step that moves <paramref name="v"/> toward 0 by <paramref name="by"/>; 0 once it reaches or passes it.</summary>
    public static float TowardZero(float v, float by)
    {
        var next = v > 0 ? v - by : v + by;
        return (v > 0 && next <= 0) || (v < 0 && next >= 0) || v == 0 ? 0 : next;
    }
}

/// <summary>
/// The fitting room's orbit camera: a drag turns the focus point (yaw about the world's up axis,
/// pitch about its own right axis within limits), a released drag keeps turning and slows down,
/// the field of view stays within limits, and <see cref="SetCamera"/> enters a view in 0.5 s,
/// ignoring drags meanwhile.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class FittingCameraControl : Behaviour
{
    public float maxFoucsRotateX = 30, minFocusRotateX = -10;
    public float maxFov = 60, minFov = 20;
    public float xSpeed = 200, ySpeed = 100;
    public float viewSpeed = 20;
    public float acceleration_x = 10, acceleration_y = 10;
    public Transform? m_FocusPoint;
    public Camera? m_camera;
    public bool isFixed;
    public bool isMoving_X, isMoving_Y;
    public float curRotX;
    public float curV_X, curV_Y;

    public void RotateCamera(float moveX, float moveY)
    {
        if (isFixed || !m_FocusPoint.IsAlive()) return;
        var dt = EngineTime.DeltaTime;
        if (MathF.Abs(moveX) - 0.1f > MathF.Abs(moveY))
        {
            curV_X = moveX > 0 ? dt * xSpeed : moveX < 0 ? -dt * xSpeed : curV_X;
            Turn.AboutWorldUp(m_FocusPoint, curV_X);
            if (MathF.Abs(moveX) > 6) isMoving_X = true;
            return;
        }
        if (moveY > 0)
        {
            curV_Y = -(dt * ySpeed);
            if (curRotX + curV_Y < minFocusRotateX)
            {
                curV_Y = minFocusRotateX - curRotX;
                isMoving_Y = false;
            }
            else if (MathF.Abs(moveY) > 3) isMoving_Y = true;
        }
        else if (moveY < 0)
        {
            curV_Y = dt * ySpeed;
            if (curRotX + curV_Y > maxFoucsRotateX)
            {
                curV_Y = maxFoucsRotateX - curRotX;
                isMoving_Y = false;
            }
            else if (MathF.Abs(moveY) > 3) isMoving_Y = true;
        }
        if (moveY == 0) return;
        curRotX += curV_Y;
        Turn.AboutOwnRight(m_FocusPoint, curV_Y);
    }

    protected override void LateUpdate()
    {
        if (!m_FocusPoint.IsAlive()) return;
        var dt = EngineTime.DeltaTime;
        if (isMoving_X)
        {
            curV_X = Turn.TowardZero(curV_X, acceleration_x * dt);
            if (curV_X == 0) isMoving_X = false;
            else Turn.AboutWorldUp(m_FocusPoint, curV_X);
        }
        if (!isMoving_Y) return;
        curV_Y = Turn.TowardZero(curV_Y, acceleration_y * dt);
        if (curV_Y == 0)
        {
            isMoving_Y = false;
            return;
        }
        if (curV_Y > 0 && curRotX + curV_Y > maxFoucsRotateX)
        {
            curV_Y = maxFoucsRotateX - curRotX;
            isMoving_Y = false;
        }
        else if (curV_Y < 0 && curRotX + curV_Y < minFocusRotateX)
        {
            curV_Y = minFocusRotateX - curRotX;
            isMoving_Y = false;
        }
        curRotX += curV_Y;
        Turn.AboutOwnRight(m_FocusPoint, curV_Y);
    }

    /// <summary>Zooms by one frame's time: toward a wider view for x &gt; 0, a narrower one otherwise.</summary>
    public void ScrollMouse(float x)
    {
        if (isFixed || !m_camera.IsAlive()) return;
        var step = viewSpeed * (x > 0 ? EngineTime.DeltaTime : -EngineTime.DeltaTime);
        var fov = m_camera.FieldOfView;
        if (step > 0 && fov + step > maxFov) step = maxFov - fov;
        else if (step < 0 && fov + step < minFov) step = minFov - fov;
        m_camera.FieldOfView = fov + step;
    }

    public void SetCamera(float maxRotateX, float minRotateX, float maxF, float minF, float beginFov, Vector3 beginPos, Vector3 beginEuler)
    {
        if (!m_FocusPoint.IsAlive())
        {
            Debuger.LogError("焦点丢失");
            return;
        }
        isFixed = true;
        isMoving_X = isMoving_Y = false;
        m_FocusPoint.EX_DOMove(beginPos, 0.5f).OnComplete(() => isFixed = false);
        m_FocusPoint.EX_DORotate(beginEuler, 0.5f);
        maxFoucsRotateX = maxRotateX;
        minFocusRotateX = minRotateX;
        maxFov = maxF;
        minFov = minF;
        curRotX = beginEuler.X;
        if (!m_camera.IsAlive())
        {
            Debuger.LogError("镜头丢失");
            return;
        }
        m_camera.FieldOfView = beginFov;
    }
}

/// <summary>
/// A free camera for the editor scenes: a right-button drag turns it (yaw and pitch gathered in
/// <see cref="x"/> and <see cref="y"/>), the wheel moves it along its view, five times faster with Shift.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class EditorCameraControl : Behaviour
{
    public float xSpeed = 3.5f, ySpeed = 3.5f, scrollSpeed = 0.3f;
    public float x, y;
    public bool isActivated;
    public Vector2 oldMousePos;
    public float mousetAxisX, mousetAxisY;

    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    private static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    protected override void Update()
    {
        var speed = Shift ? scrollSpeed * 5 : scrollSpeed;
        var d = Input.ScrollDelta;
        if (d != 0)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
            Transform.Position += forward * speed * -d;
        }
        RotateCamera(false);
    }

    public void RotateCamera(bool forcibly)
    {
        if (Ctrl || Shift) return;
        if (Input.GetPointerDown(1))
        {
            oldMousePos = Input.PointerPosition;
            isActivated = true;
        }
        else if (Input.GetPointerUp(1) || !Input.GetPointer(1)) isActivated = false;
        if (!isActivated && !forcibly) return;
        var p = Input.PointerPosition;
        mousetAxisX = (p.X - oldMousePos.X) / 100;
        mousetAxisY = (p.Y - oldMousePos.Y) / -100;
        oldMousePos = p;
        x += mousetAxisX * xSpeed;
        y -= mousetAxisY * ySpeed;
        Transform.Rotation = TweenShortcuts.FromEuler(new Vector3(y, x, 0));
    }

    public void MoveCamera() { }
}

/// <summary>
/// A skill's timed zoom of a camera's field of view: in (0), hold (1), out (2), idle (−1). Idle,
/// it writes the field of view to return to, but only once a zoom recorded one: before the first
/// <see cref="Execute"/> the camera is left alone.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CameraZoomerForSkill : Behaviour
{
    public Camera? m_Camera;
    public float m_fZoomInDuration = 0.25f;
    public float m_fSustainDuration = 2;
    public float m_fZoomOutDuration = 0.25f;
    public float m_fCameraHeight = 60;
    public float m_fCameraCurrentHeight;
    public float m_fCameraOriginalHeight;
    public float m_fTimer;
    public int m_iStage = -1;
    private bool m_bRecorded;

    public void SetCamera(Camera? camera) => m_Camera = camera;

    public void Execute(float sustain)
    {
        if (!m_Camera.IsAlive()) return;
        var f = m_Camera.FieldOfView;
        if (m_iStage < 0)
        {
            m_fCameraOriginalHeight = f;
            m_bRecorded = true;
        }
        m_fCameraCurrentHeight = f;
        m_fTimer = 0;
        m_iStage = 0;
        m_fSustainDuration = sustain;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    protected override void Update()
    {
        if (!m_Camera.IsAlive()) return;
        var dt = EngineTime.DeltaTime;
        switch (m_iStage)
        {
            case 0:
                m_Camera.FieldOfView = Lerp(m_fCameraCurrentHeight, m_fCameraHeight, m_fZoomInDuration > 0 ? m_fTimer / m_fZoomInDuration : 1);
                m_fTimer += dt;
                if (m_fTimer >= m_fZoomInDuration) { m_fTimer -= m_fZoomInDuration; m_iStage = 1; }
                break;
            case 1:
                m_Camera.FieldOfView = m_fCameraHeight;
                m_fCameraCurrentHeight = m_fCameraHeight;
                m_fTimer += dt;
                if (m_fTimer >= m_fSustainDuration) { m_fTimer -= m_fSustainDuration; m_iStage = 2; }
                break;
            case 2:
                m_Camera.FieldOfView = Lerp(m_fCameraCurrentHeight, m_fCameraOriginalHeight, m_fZoomOutDuration > 0 ? m_fTimer / m_fZoomOutDuration : 1);
                m_fTimer += dt;
                if (m_fTimer >= m_fZoomOutDuration) { m_fTimer -= m_fZoomOutDuration; m_iStage = -1; }
                break;
            default:
                if (m_bRecorded) m_Camera.FieldOfView = m_fCameraOriginalHeight;
                break;
        }
    }
}

/// <summary>
/// A position shake along <see cref="directionStrength"/> driven by <see cref="curve"/>, from game
/// time <see cref="startTime"/> on, at each physics step; the scripts read its key frames.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class Shake : Behaviour
{
    public string name = "";
    public float startTime = 1;
    public Vector3 directionStrength = new(0, 1, 0);
    public float Speed = 1;
    public AnimationCurve curve = new(
        new Keyframe(0, 0), new Keyframe(0.13f, 0.4f), new Keyframe(0.33f, -0.33f),
        new Keyframe(0.5f, 0.17f), new Keyframe(0.71f, -0.12f), new Keyframe(1, 0));
    public float timer;
    public Vector3 thisPosition, shakePosition;

    // The offset last written to the position: while waiting the offset is worked out but not
    // applied, so it must not be taken off the position when the shake begins.
    private Vector3 m_applied;

    protected override void FixedUpdate()
    {
        thisPosition = Transform.Position - m_applied;
        var v = curve.Evaluate(((float)EngineTime.GameTime - timer) * Speed);
        shakePosition = v * directionStrength;
        if (timer >= startTime)
        {
            Transform.Position = thisPosition + shakePosition;
            m_applied = shakePosition;
        }
        else timer += EngineTime.FixedDeltaTime;
    }

    public Vector3[]? GetKeyFrmes()
    {
        if (curve.Length == 0) return null;
        var r = new Vector3[curve.Length];
        for (var i = 0; i < r.Length; i++) r[i] = curve.Evaluate(curve[i].Time * Speed) * directionStrength;
        return r;
    }

    public float[]? GetTimes()
    {
        if (curve.Length == 0) return null;
        var r = new float[curve.Length];
        for (var i = 0; i < r.Length; i++) r[i] = curve[i].Time;
        return r;
    }

    public string GetName() => name;

    public Vector3 GetDir() => directionStrength;
}

/// <summary>Marks a camera node of an imported model; no behaviour.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class FbxCameraAnimationNode : Behaviour
{
    public Transform? m_CameraNode;
}
