using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>An entry of a <see cref="DropDownComp"/>: a name (shown, and the key of the lookups) and a value.</summary>
[ScriptVisible(typeof(List<DropdownListItem>))]
public sealed class DropdownListItem
{
    public string? name;
    public int value;

    /// <summary>The entry's row while the list is open.</summary>
    public GameObject? go;

    /// <summary>The row's mark icon (its first child).</summary>
    public GameObject? maekIcon;

    /// <summary>True for the current entry.</summary>
    public bool isMark;

    public DropdownListItem() { }

    public DropdownListItem(string? name, int value)
    {
        this.name = name;
        this.value = value;
    }
}
