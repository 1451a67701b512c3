namespace Engine.Assets;

/// <summary>A font file (TrueType or OpenType bytes) from a bundle; the text system reads its metrics, the host draws with it.</summary>
public sealed class FontFile : Asset
{
    private byte[] _bytes;

    public FontFile(string name, byte[] bytes) : base(name) => _bytes = bytes;

    public byte[] Bytes => _bytes;

    protected override void ReleaseData() => _bytes = [];
}
