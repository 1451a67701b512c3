using Engine.Scene;

namespace Client.Net;

/// <summary>A scene object and the name of a method on it that handles a message.</summary>
public sealed class HandleMessageObject(GameObject mObj, string mMethodName)
{
    public GameObject mObj { get; } = mObj;

    public string mMethodName { get; } = mMethodName;
}
