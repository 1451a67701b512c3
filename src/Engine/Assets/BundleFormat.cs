namespace Engine.Assets;

/// <summary>What an entry of a bundle holds; the number is stored in the bundle's index.</summary>
public enum EntryKind : byte
{
    Text = 1,
    Bytes = 2,
    Image = 3,
    SpriteSheet = 4,
    Font = 5,
    Sound = 6,
    Template = 7,
    Model = 8,
    AnimationClip = 9,
    AnimatorController = 10,
    Material = 11,
}

/// <summary>
/// Fixed values of the ".resbin" layout (docs/archive-format.md describes it in full).
/// All numbers are little-endian; names are UTF-8 with a 16-bit length in front.
/// </summary>
public static class BundleFormat
{
    /// <summary>The suffix of a bundle file.</summary>
    public const string Suffix = ".resbin";

    /// <summary>
    /// First four bytes of every bundle. The first byte is not ASCII, so a bundle can never be taken
    /// for a text, nor for the scrambled layouts that start with "qov" or "kvp".
    /// </summary>
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'R', (byte)'B', (byte)'N'];

    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const int MaxNameBytes = 1024;
    public const int MaxEntries = 1_000_000;

    /// <summary>The fewest bytes a name takes: its length and one byte.</summary>
    public const int MinNameLength = 3;

    /// <summary>The fewest index bytes an entry takes: kind, a one-byte name, offset, length, checksum.</summary>
    public const int MinEntryIndexBytes = 1 + MinNameLength + 8 + 8 + 4;

    /// <summary>Entry size limit: the reader works on whole entries in memory.</summary>
    public const long MaxEntryBytes = int.MaxValue;
}

/// <summary>A bundle that cannot be read: the message says what is wrong and where.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
