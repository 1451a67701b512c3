using Client.Core;

namespace Client.Widgets;

/// <summary>The kinds of floating combat text.</summary>
[ScriptVisible]
public enum FontType
{
    Normal = 0,
    Critical = 1,
    DOT = 2,
    Damage = 3,
    Miss = 4,
    Heal = 5,
    Pet = 6,
}

/// <summary>The settings of one kind of floating text: its template, how long it waits, and the range of its flight speed.</summary>
[ScriptVisible]
public struct FontAnimInfo
{
    /// <summary>The kind's text template: "UI/Font/" + the name given.</summary>
    public string fontPrefab;
    /// <summary>Seconds the text waits before it flies.</summary>
    public float delayTime;
    /// <summary>The range of the flight speed, in user-interface units a second.</summary>
    public float minVec, maxVec;
    /// <summary>Kept unchanged.</summary>
    public string fontPath;

    public FontAnimInfo(string fontPrefab, string fontPath, float delayTime, float minVec, float maxVec)
    {
        this.fontPrefab = "UI/Font/" + fontPrefab;
        this.fontPath = fontPath;
        this.delayTime = delayTime;
        this.minVec = minVec;
        this.maxVec = maxVec;
    }
}
