using System.Text;

namespace Engine.Assets;

/// <summary>A text or a block of bytes. <see cref="Text"/> decodes the bytes as UTF-8, skipping a byte-order mark.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes, bool isBinary = false) : base(name)
    {
        _bytes = bytes;
        IsBinary = isBinary;
    }

    /// <summary>True for an entry packed as bytes rather than text.</summary>
    public bool IsBinary { get; }

    public byte[] Bytes => _bytes;

    public string Text => _text ??= DecodeUtf8(_bytes);

    protected override void ReleaseData()
    {
        _bytes = [];
        _text = "";
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
