using Engine.Scene;

namespace Client.Widgets;

/// <summary>Helpers on scene objects (only what the window layer needs so far).</summary>
public static class EngExtend
{
    /// <summary>The object's live component of type <typeparamref name="T"/>, or a new one added when it has none (or only a destroyed one).</summary>
    public static T GetOrAddComponent<T>(GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>As <see cref="GetOrAddComponent{T}"/>, but null when the object is absent or destroyed.</summary>
    public static T? EX_GAComponent<T>(GameObject? go) where T : Component, new() =>
        go.IsAlive() ? GetOrAddComponent<T>(go) : null;
}
