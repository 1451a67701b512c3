namespace Engine.UI;

/// <summary>Something that tells layouts how big it wants to be; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>The element with the highest priority that has an opinion wins.</summary>
    int LayoutPriority { get; }
}
