namespace Client.UI;

/// <summary>A name/value pair set on a window's object template and written into its Lua module as a string field.</summary>
public struct PreSetField
{
    public string? name;
    public string? value;

    public PreSetField(string? name, string? value)
    {
        this.name = name;
        this.value = value;
    }
}
