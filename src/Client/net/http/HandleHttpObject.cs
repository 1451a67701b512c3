using Engine.Scene;

namespace Client.Net.Http;

/// <summary>A receiver object and the name of its handler, for the scripts.</summary>
public sealed class HandleHttpObject
{
    public HandleHttpObject(GameObject obj, string methodName)
    {
        mObj = obj;
        mMethodName = methodName;
    }

    public GameObject mObj;

    public string mMethodName;
}
