using Engine.Scene;

namespace Engine.UI;

/// <summary>Clips everything below its object to its rectangle (on screen, the rectangle's bounding box). The graphic on the object is drawn only when <see cref="ShowMaskGraphic"/> is set.</summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            UIInvalidation.Own(this);
        }
    }
}
