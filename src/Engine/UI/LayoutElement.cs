/*
 * Holds size wishes that LayoutUtility reads through ILayoutElement; each setter goes through Set,
 * which reports a real change to UIInvalidation.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>Overrides the sizes a layout group sees for this rectangle, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignore;
    /// <summary>
    /// Negative means no wish: LayoutUtility skips such values, so another element on the object
    /// decides.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above a LayoutGroup's default 0, so sizes set here win over what the children need.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    private void Set<T>(ref T field, T value)
    {
        // Assigning the same value every frame must not invalidate the layout each time.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIInvalidation.LayoutInput(this);
    }
}
