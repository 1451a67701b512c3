using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>A named scene object, for object templates.</summary>
[ScriptVisible]
public sealed class UIComponents
{
    public string name = "";
    public GameObject? go;
}

/// <summary>A named list of scene objects, for object templates.</summary>
[ScriptVisible]
public sealed class UIComponentsList
{
    public string name = "";
    public List<GameObject?> list = new();
}

/// <summary>A text control and the language text number it shows, for object templates.</summary>
[ScriptVisible]
public sealed class StaticTextComponents
{
    public Text? text;
    public int languageKey;
}
