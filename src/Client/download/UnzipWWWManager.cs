using Client.Core;

namespace Client.Download;

/// <summary>The pool of unpacking readers, stepped once per frame while registered.</summary>
public sealed class UnzipWWWManager : Singleton<UnzipWWWManager>
{
    public void OnUpdate() { }
}
