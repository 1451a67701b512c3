namespace Engine.Assets;

/// <summary>
/// Reads one binary entry of a bundle's bytes without opening the bundle: no registration and no
/// shared state, so a job thread may call it.
/// </summary>
public static class BundleEntryReader
{
    /// <summary>
    /// The bytes of the binary entry <paramref name="name"/>, checked against their checksum; null
    /// when the bundle has no such entry. A malformed bundle or a checksum that does not match
    /// throws <see cref="BundleFormatException"/>.
    /// </summary>
    public static ReadOnlyMemory<byte>? ReadBinary(byte[] bundle, string name)
    {
        var index = BundleIndex.Parse(bundle);
        foreach (var e in index.Entries)
        {
            if (e.Kind != EntryKind.Bytes || !string.Equals(e.Name, name, StringComparison.Ordinal)) continue;
            var bytes = bundle.AsMemory((int)e.Offset, (int)e.Length);
            if (Crc32.Compute(bytes.Span) != e.Crc) throw new BundleFormatException("corrupt: the checksum of " + name + " does not match");
            return bytes;
        }
        return null;
    }
}
