/*
 * Keeps one on/off state and routes changes through Set, whether they come from a click, from IsOn
 * or from SetIsOnWithoutNotify. Set may refuse the change, then tells the group, refreshes the
 * graphic and raises the event, in that order. Membership follows activity: OnEnable registers
 * with the group and OnDisable unregisters.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>An on/off control; its graphic (a check mark) shows while on. In a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // Setting the current value again raises no event, but it still brings the graphic's alpha
        // in line.
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group.IsAlive() && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        // Stored before the group is told: when NotifyToggleOn turns the previous toggle off,
        // IsOnlyOn must already find this one on, or the check above would keep the previous one
        // on as well.
        _isOn = value;
        if (value && _group.IsAlive() && _group.IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic.IsAlive()) Graphic.RendererAlpha = _isOn ? 1 : 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group.IsAlive()) _group.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }
}
