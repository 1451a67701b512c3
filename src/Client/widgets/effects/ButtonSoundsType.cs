namespace Client.Widgets;

/// <summary>The click sound of a pressed button: <see cref="Normal"/> 90001, <see cref="Nul"/> none, <see cref="Select"/> 90018.</summary>
public enum ButtonSoundsType
{
    Normal = 0,
    Nul = 1,
    Select = 2,
}
