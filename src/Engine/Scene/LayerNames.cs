namespace Engine.Scene;

/// <summary>
/// The names of the 32 render layers. The first few are fixed by the engine; a project names the
/// others at start-up. A name that no layer carries resolves to -1.
/// </summary>
public static class LayerNames
{
    public const int Count = 32;

    private static readonly string?[] s_names = new string?[Count];

    static LayerNames() => Reset();

    /// <summary>The layer carrying <paramref name="name"/>, or -1 when none does.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed layer or a number outside 0 to 31.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] ?? "" : "";

    /// <summary>Names a layer (null clears the name).</summary>
    public static void Set(int layer, string? name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Only the engine's own names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI".</summary>
    public static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }
}
