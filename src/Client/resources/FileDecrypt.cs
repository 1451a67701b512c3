using Client.Core;
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Client.Resources;

/// <summary>
/// Undoes the XOR scrambling of stored files. Bundles come in an old layout ("qov", 4 key
/// bytes, payload) and a new one ("kvp", 4 key bytes, a signed 32-bit payload length, payload,
/// ignored trailing bytes); texts start with the characters "qov" and 4 key characters. Data
/// without a recognised signature, too short for its head, or whose declared length does not
/// fit (negative or past the end) comes back unchanged, so plain and scrambled files mix.
/// <para>
/// The key of a bundle is the static key followed by the file's 4 key bytes; the key of a text
/// is the reverse: the file's 4 key characters followed by the caller's secret key.
/// </para>
/// <para>
/// This is obfuscation, not protection: the static key ships inside every client, and anyone
/// holding a client can unscramble the files.
/// </para>
/// Thread-safe: every call forms its own key and output; the bundle routines run on job threads.
/// </summary>
public static class FileDecrypt
{
    static FileDecrypt() => StaticState.Register(typeof(FileDecrypt));

    public enum EncodeType
    {
        EncodeType_None = 0,
        EncodeType_Old = 1,
        EncodeType_New = 2,
    }

    /// <summary>The static key of this build unless set otherwise.</summary>
    public const string DefaultStaticKey = "dap_wern";

    public const int SignLength = 3;
    public const int FileKeyLength = 4;
    public const int OldHeadLength = SignLength + FileKeyLength;
    public const int NewHeadLength = OldHeadLength + 4;

    /// <summary>Text signature, and the old bundle signature in bytes.</summary>
    public const string TextSign = "qov";

    private const int MaxStaticKeyLength = 64;
    private static volatile string s_staticKey = DefaultStaticKey;
    private static volatile byte[] s_staticKeyBytes = Encoding.ASCII.GetBytes(DefaultStaticKey);

    public static ReadOnlySpan<byte> OldSign => "qov"u8;

    public static ReadOnlySpan<byte> NewSign => "kvp"u8;

    /// <summary>
    /// The static key (a build setting; every scrambled file of one build uses the same value).
    /// It must be 1 to 64 printable ASCII characters, so that scrambled texts stay valid UTF-16.
    /// </summary>
    public static string StaticKey
    {
        get => s_staticKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length is 0 or > MaxStaticKeyLength || value.Any(c => c is < ' ' or > '~'))
                throw new ArgumentException($"the static key must be 1 to {MaxStaticKeyLength} printable ASCII characters", nameof(value));
            s_staticKeyBytes = Encoding.ASCII.GetBytes(value);
            s_staticKey = value;
        }
    }

    /// <summary>Nothing to prepare: the signatures are constants and the key is read on each call. Kept for callers that start with it.</summary>
    public static void Init() { }

    /// <summary>The layout <paramref name="data"/> announces by its first bytes.</summary>
    public static EncodeType GetEncodeType(ReadOnlySpan<byte> data)
    {
        if (data.Length < SignLength) return EncodeType.EncodeType_None;
        if (data[..SignLength].SequenceEqual(OldSign)) return EncodeType.EncodeType_Old;
        if (data[..SignLength].SequenceEqual(NewSign)) return EncodeType.EncodeType_New;
        return EncodeType.EncodeType_None;
    }

    /// <summary>Unscrambles a bundle file in either layout; anything else comes back unchanged.</summary>
    [return: NotNullIfNotNull(nameof(data))]
    public static byte[]? DecryptForABBytes(byte[]? data)
    {
        if (data is null) return null;
        if (data.Length <= SignLength) return data;
        return GetEncodeType(data) switch
        {
            EncodeType.EncodeType_Old => DecryptForABBytesOld(data),
            EncodeType.EncodeType_New => DecryptForABBytesNew(data),
            _ => data,
        };
    }

    /// <summary>
    /// The unscrambled bytes of a bundle file stored in a scrambled layout; null when the file is
    /// plain or cannot be read, so that the caller opens it as it is (and the engine reports a
    /// failed read). Only the head of a plain file is read.
    /// </summary>
    public static byte[]? ReadScrambledBundle(string path)
    {
        try
        {
            using var file = OpenForRead(path);
            return ReadBundle(file, plainToo: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a bundle file and unscrambles it, with the same answers as
    /// <see cref="DecryptForABBytes"/> over the file's bytes, but allocating once: the head is read
    /// first, the payload goes straight into an array of its own size and is unscrambled in place.
    /// Throws what the file system throws.
    /// </summary>
    public static byte[] ReadBundleFile(string path)
    {
        using var file = OpenForRead(path);
        return ReadBundle(file, plainToo: true)!;
    }

    private static FileStream OpenForRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    private static byte[]? ReadBundle(FileStream file, bool plainToo)
    {
        var length = file.Length;
        if (length > Array.MaxLength) throw new IOException($"bundle file of {length} bytes is too large");
        Span<byte> head = stackalloc byte[NewHeadLength];
        var got = file.ReadAtLeast(head, NewHeadLength, throwOnEndOfStream: false);
        head = head[..got];
        var type = GetEncodeType(head);
        long start = 0, size = length;
        if (type == EncodeType.EncodeType_Old && length > OldHeadLength)
        {
            start = OldHeadLength;
            size = length - OldHeadLength;
        }
        else if (type == EncodeType.EncodeType_New && length > NewHeadLength)
        {
            long declared = BinaryPrimitives.ReadInt32LittleEndian(head[OldHeadLength..]);
            if (declared >= 0 && NewHeadLength + declared <= length)
            {
                start = NewHeadLength;
                size = declared;
            }
            else
            {
                type = EncodeType.EncodeType_None;
            }
        }
        else
        {
            type = EncodeType.EncodeType_None;
        }
        if (type == EncodeType.EncodeType_None && !plainToo) return null;

        var data = new byte[size];
        if (start < got)
        {
            var fromHead = (int)Math.Min(got - start, size);
            head.Slice((int)start, fromHead).CopyTo(data);
            file.ReadExactly(data, fromHead, (int)size - fromHead);
        }
        else
        {
            file.Position = start;
            file.ReadExactly(data, 0, (int)size);
        }
        if (type != EncodeType.EncodeType_None)
        {
            Span<byte> key = stackalloc byte[MaxStaticKeyLength + FileKeyLength];
            var stat = s_staticKeyBytes;
            stat.CopyTo(key);
            head.Slice(SignLength, FileKeyLength).CopyTo(key[stat.Length..]);
            XorScramble.Apply(data, data, key[..(stat.Length + FileKeyLength)]);
        }
        return data;
    }

    [return: NotNullIfNotNull(nameof(data))]
    public static byte[]? DecryptForABBytesOld(byte[]? data)
    {
        if (data is null) return null;
        if (data.Length <= OldHeadLength || GetEncodeType(data) != EncodeType.EncodeType_Old) return data;
        var result = new byte[data.Length - OldHeadLength];
        XorScramble.Apply(data.AsSpan(OldHeadLength), result, BundleKey(data, stackalloc byte[MaxStaticKeyLength + FileKeyLength]));
        return result;
    }

    [return: NotNullIfNotNull(nameof(data))]
    public static byte[]? DecryptForABBytesNew(byte[]? data)
    {
        if (data is null) return null;
        if (data.Length <= NewHeadLength || GetEncodeType(data) != EncodeType.EncodeType_New) return data;
        long declared = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(OldHeadLength));
        if (declared < 0 || NewHeadLength + declared > data.LongLength) return data;
        var result = new byte[declared];
        XorScramble.Apply(data.AsSpan(NewHeadLength, (int)declared), result, BundleKey(data, stackalloc byte[MaxStaticKeyLength + FileKeyLength]));
        return result;
    }

    /// <summary>Unscrambles a text; null gives "", a text without the signature comes back as it is.</summary>
    public static string DecryptForChat(char[]? data, string? secretKey)
    {
        if (data is null) return "";
        if (!HasTextHead(data)) return new string(data);
        var key = TextKey(data, secretKey);
        return string.Create(data.Length - OldHeadLength, (data, key), static (span, s) =>
            XorScramble.Apply(s.data.AsSpan(OldHeadLength), span, s.key));
    }

    /// <summary>Unscrambles a text into UTF-8 bytes; a text without the signature gives its own UTF-8 bytes.</summary>
    public static byte[] DecryptForBytes(char[]? data, string? secretKey)
    {
        if (data is null) return [];
        if (!HasTextHead(data)) return Encoding.UTF8.GetBytes(data);
        var length = data.Length - OldHeadLength;
        var buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, length));
        try
        {
            XorScramble.Apply(data.AsSpan(OldHeadLength), buffer.AsSpan(0, length), TextKey(data, secretKey));
            return Encoding.UTF8.GetBytes(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads the game configuration file: a plain head up to and including the first "@", then a
    /// scrambled text. <paramref name="strContent"/> is the file as text, <paramref name="bytes"/>
    /// the same file's bytes. A file without "@" has no head; its whole text is unscrambled when it
    /// carries the signature, else returned unchanged.
    /// </summary>
    public static string DecryptFileForByte(byte[]? bytes, string? strContent)
    {
        if (string.IsNullOrEmpty(strContent)) return "";
        var at = strContent.IndexOf('@');
        var head = at < 0 ? "" : strContent[..(at + 1)];
        if (bytes is null) return at < 0 ? DecryptForChat(strContent.ToCharArray(), StaticKey) : head;
        var skip = Encoding.UTF8.GetByteCount(head);
        if (skip > bytes.Length) return head;
        var body = Encoding.UTF8.GetChars(bytes, skip, bytes.Length - skip);
        return head + DecryptForChat(body, StaticKey);
    }

    private static bool HasTextHead(char[] data) =>
        data.Length >= OldHeadLength && data.AsSpan(0, SignLength).SequenceEqual(TextSign);

    private static ReadOnlySpan<byte> BundleKey(byte[] data, Span<byte> into)
    {
        var stat = s_staticKeyBytes;
        stat.CopyTo(into);
        data.AsSpan(SignLength, FileKeyLength).CopyTo(into[stat.Length..]);
        return into[..(stat.Length + FileKeyLength)];
    }

    private static char[] TextKey(char[] data, string? secretKey)
    {
        secretKey ??= "";
        var key = new char[FileKeyLength + secretKey.Length];
        data.AsSpan(SignLength, FileKeyLength).CopyTo(key);
        secretKey.CopyTo(0, key, FileKeyLength, secretKey.Length);
        return key;
    }
}
