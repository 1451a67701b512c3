namespace Engine.Storage;

/// <summary>
/// The key-value store's file is there but cannot be read, or holds what cannot be read and cannot
/// be kept aside. The store refuses to open rather than start empty and overwrite it later.
/// </summary>
public sealed class StoreUnreadableException : IOException
{
    public StoreUnreadableException(string path, string reason) : base($"cannot read the key-value store {path}: {reason}")
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }

    public string Reason { get; }
}
