using Client.Core;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Fires <see cref="onLongPress"/> in every frame while a press is held longer than
/// <see cref="durationThreshold"/> seconds of game time, not once per press.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class LongPressEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float durationThreshold = 0.5f;

    /// <summary>Set in the template.</summary>
    public UIEvent onLongPress = new();

    public bool isPointerDown;

    /// <summary>The game time of the press.</summary>
    public double timePressStarted;

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.GameTime;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    protected override void Update()
    {
        if (isPointerDown && Time.GameTime - timePressStarted > durationThreshold) onLongPress.Invoke();
    }
}
