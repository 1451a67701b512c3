using Client.Core;

namespace Client.Download;

/// <summary>The pool of local-file readers, stepped once per frame while registered.</summary>
public sealed class WWWManager : Singleton<WWWManager>
{
    public void OnUpdate() { }
}
