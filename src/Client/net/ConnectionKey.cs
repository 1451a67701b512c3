namespace Client;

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
    }

    public byte[] Bytes { get; }

    public int Length => Bytes.Length;
}
