using System.Numerics;
using Client.Core;
using Client.World;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A button's pressed feel: a press plays its click sound once and shrinks the button (and its
/// <see cref="unionObujects"/>) to 0.9 of <see cref="oldScale"/> over 0.15 s; the release, or the
/// pointer leaving, grows them back. <see cref="otherScript"/> mirrors presses and releases to
/// another button first; a chain that leads back here is followed once (each component guards
/// its own turn), so a cycle cannot recurse without end. Disabling puts everything back at
/// <see cref="oldScale"/> at once and stops the running tweens.
/// </summary>
[TemplateComponent]
public sealed class ButtonClickAnim : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float PressScale = 0.9f;
    public const float Duration = 0.15f;

    public int customSoundID;
    public int soundid = 90001;
    public bool isPress;
    public bool PlayAnim = true;
    public ButtonSoundsType stype;
    public ButtonClickAnim? otherScript;
    public Vector3 oldScale = Vector3.One;
    public RectTransform?[]? unionObujects;

    private bool _mirroringDown;
    private bool _mirroringUp;

    /// <summary>The mirrored button; null is refused with an error and the previous one kept.</summary>
    public ButtonClickAnim? OtherScript
    {
        set
        {
            if (value is null)
            {
                Debuger.LogError(" set otherScript 失败 the obj is" + GameObject);
                return;
            }
            otherScript = value;
        }
    }

    /// <summary>The sound of a kind when no custom id is set: 0 (none) for <see cref="ButtonSoundsType.Nul"/>.</summary>
    public static int SoundOf(ButtonSoundsType type) => type switch
    {
        ButtonSoundsType.Nul => 0,
        ButtonSoundsType.Select => 90018,
        _ => 90001,
    };

    protected override void Awake()
    {
        soundid = customSoundID != 0 ? customSoundID : SoundOf(stype);
        oldScale = Transform.LocalScale;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDown();

    public void OnPointerUp(PointerEventData eventData) => OnUp();

    public void OnPointerExit(PointerEventData eventData) => OnUp();

    public void OnDown()
    {
        if (otherScript.IsAlive() && !_mirroringDown)
        {
            _mirroringDown = true;
            try { otherScript.OnDown(); }
            finally { _mirroringDown = false; }
        }
        if (isPress) return;
        if (soundid > 0) OnSound(soundid);
        isPress = true;
        if (PlayAnim) ScaleAll(oldScale * PressScale);
    }

    public void OnUp()
    {
        if (otherScript.IsAlive() && !_mirroringUp)
        {
            _mirroringUp = true;
            try { otherScript.OnUp(); }
            finally { _mirroringUp = false; }
        }
        if (!isPress) return;
        isPress = false;
        if (PlayAnim) ScaleAll(oldScale);
    }

    public void OnSound(int id) => SoundManager.Instance.PlaySound(id, false, SoundManager.SoundTypeUI);

    protected override void OnDisable()
    {
        isPress = false;
        Settle(Transform);
        if (unionObujects is null) return;
        foreach (var u in unionObujects)
            if (u.IsAlive()) Settle(u);
    }

    private void Settle(Transform t)
    {
        Tweens.Kill(t, false);
        t.LocalScale = oldScale;
    }

    private void ScaleAll(Vector3 to)
    {
        Transform.EX_DOScale(to, Duration);
        if (unionObujects is null) return;
        foreach (var u in unionObujects)
            if (u.IsAlive()) u.EX_DOScale(to, Duration);
    }
}
