using System.Collections;
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.World;
using Engine.Assets;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Floating combat text: a text of one kind shown at the screen place of a world target, which
/// waits its kind's delay, then flies along <see cref="mDir"/> while still following the target,
/// and goes 0.1 s after the text's own canvas group has faded to 0.01 (its template fades it).
/// A kind without a template shows nothing and the object goes at once.
/// </summary>
/// <remarks>
/// <para>The kinds' settings and templates belong to the game session (<see cref="GameMain"/>); they
/// are read through <see cref="FontAnimInfoOf"/> and <see cref="FontPrefabOf"/>.</para>
/// <para>The target's last screen place (<see cref="offset"/>) starts at the start place, not at
/// zero: a target gone before the text's first frame leaves the text over where the target was,
/// not at the root's origin.</para>
/// </remarks>
[TemplateComponent]
public sealed class FlyNumber : Behaviour
{
    static FlyNumber() => StaticState.Register(typeof(FlyNumber));

    /// <summary>The settings of a kind (the session's list by kind); no settings while there is no session.</summary>
    [TestSeam("the game session's list; tests and benchmarks give their own kinds")]
    public static Func<int, FontAnimInfo> FontAnimInfoOf = static type => GameMain.Instance is { } session ? session.GetFontAnimInfoByType(type) : default;

    /// <summary>The loaded text template of a kind, or null (the session's table by kind).</summary>
    [TestSeam("the game session's table; tests and benchmarks give their own templates")]
    public static Func<int, ObjectTemplate?> FontPrefabOf = static type => GameMain.Instance?.getFontPrefabByType(type);

    public FontType flyType;
    public GameObject? mFont;
    /// <summary>Flight direction, radians from the +x axis.</summary>
    public float mDir;
    /// <summary>Flight speed.</summary>
    public float mRatio;
    public string mContent = "";
    /// <summary>Time left before the flight.</summary>
    public float waitTime = 0.5f;
    /// <summary>The flight offset so far.</summary>
    public Vector3 pos;
    /// <summary>The target's last screen place.</summary>
    public Vector3 offset;
    /// <summary>The start place.</summary>
    public Vector3 changePos;
    public Transform? Target;

    private float m_destroyIn = -1;

    /// <summary>Starts a floating text of <paramref name="type"/> over <paramref name="target"/>, flying along <paramref name="dir"/> once its delay is over.</summary>
    public void initFlyNumber(FontType type, string text, Transform? target, float dir)
    {
        Target = target;
        var info = FontAnimInfoOf((int)type);
        flyType = type;
        changePos = ScreenPlace(target) ?? Vector3.Zero;
        offset = changePos;
        Transform.LocalPosition = changePos;
        mContent = text ?? "";
        mDir = dir;
        mRatio = info.minVec + (float)Random.Shared.NextDouble() * (info.maxVec - info.minVec);
        waitTime = info.delayTime;
        StartRoutine(MakeText());
    }

    private IEnumerator MakeText()
    {
        yield return null;
        var template = FontPrefabOf((int)flyType);
        mFont = template?.Instantiate(Transform);
        if (mFont is null)
        {
            Destroy(GameObject);
            yield break;
        }
        mFont.Transform.LocalPosition = Vector3.Zero;
        mFont.Transform.LocalScale = Vector3.One;
        if (mFont.Transform.ChildCount > 0 && mFont.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } label) label.text = mContent;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        waitTime -= dt;
        if (m_destroyIn >= 0)
        {
            m_destroyIn -= dt;
            if (m_destroyIn <= 0) Destroy(GameObject);
        }
        if (!mFont.IsAlive()) return;
        var v = waitTime <= 0 ? mRatio : 0;
        pos = new Vector3(pos.X + v * MathF.Cos(mDir) * dt, pos.Y + v * MathF.Sin(mDir) * dt, 0);
        if (ScreenPlace(Target) is { } place) offset = place;
        Transform.LocalPosition = pos + offset;
        if (m_destroyIn < 0 && GameObject.GetComponentInChildren<CanvasGroup>(true) is { } group && group.Alpha <= 0.01f) m_destroyIn = 0.1f;
    }

    /// <summary>The target's place on screen through the main camera, in the root's units × the UI scale; null without a target or camera.</summary>
    private static Vector3? ScreenPlace(Transform? target)
    {
        if (!target.IsAlive()) return null;
        var cam = Global.Instance.MainCamera;
        if (!cam.IsAlive()) return null;
        var p = cam.EX_WorldToScreenPoint(target.Position) * GameMain.fUIScale;
        return new Vector3(p.X, p.Y, 0);
    }
}
