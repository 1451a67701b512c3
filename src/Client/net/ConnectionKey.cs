namespace Client.Net;

/// <summary>
/// One connection key with its length, published as a single value so that a reader on another
/// thread sees either the old key or the new one, never a mixture.
/// </summary>
public sealed class ConnectionKey
{
    public ConnectionKey(byte[] bytes)
    {
        if (bytes.Length == 0) throw new ArgumentException("a connection key has at least one byte", nameof(bytes));
        Bytes = bytes;
        var repeats = (PatternMin + bytes.Length - 1) / bytes.Length;
        Pattern = new byte[repeats * bytes.Length];
        for (var i = 0; i < repeats; i++) bytes.CopyTo(Pattern, i * bytes.Length);
    }

    private const int PatternMin = 512;

    /// <summary>The key repeated to a whole number of copies of at least 512 bytes, for XOR in wide blocks.</summary>
    internal byte[] Pattern { get; }

    public byte[] Bytes { get; }

    public int Length => Bytes.Length;
}
