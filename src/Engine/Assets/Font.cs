namespace Engine.Assets;

/// <summary>A font file (TrueType or OpenType bytes), handed to the renderer as is.</summary>
public sealed class Font : Asset
{
    private byte[] _bytes;

    public Font(string name, byte[] bytes) : base(name) => _bytes = bytes;

    public byte[] Bytes => _bytes;

    protected override void ReleaseData() => _bytes = [];
}
