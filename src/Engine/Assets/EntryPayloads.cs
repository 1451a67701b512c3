using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Assets;

/// <summary>A named rectangle of a sprite sheet, in pixels from the image's top-left corner.</summary>
public readonly record struct SpriteRect(string Name, float X, float Y, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f)
{
    public Vector2 Pivot => new(PivotX, PivotY);
}

/// <summary>
/// The inner layouts of the entry kinds that hold more than one piece: a sprite sheet
/// (rectangle table, then the PNG) and a sound (format name, then the encoded bytes).
/// </summary>
public static class EntryPayloads
{
    public static byte[] EncodeSpriteSheet(byte[] png, IEnumerable<SpriteRect> sprites)
    {
        using var meta = new MemoryStream();
        var list = sprites.ToList();
        Span<byte> num = stackalloc byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(num, (uint)list.Count);
        meta.Write(num[..4]);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in list)
        {
            if (!names.Add(r.Name)) throw new ArgumentException($"the sprite \"{r.Name}\" appears twice");
            BundleWriter.WriteName(meta, r.Name);
            BinaryPrimitives.WriteSingleLittleEndian(num, r.X);
            BinaryPrimitives.WriteSingleLittleEndian(num[4..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(num[8..], r.Width);
            BinaryPrimitives.WriteSingleLittleEndian(num[12..], r.Height);
            BinaryPrimitives.WriteSingleLittleEndian(num[16..], r.PivotX);
            BinaryPrimitives.WriteSingleLittleEndian(num[20..], r.PivotY);
            meta.Write(num);
        }
        var m = meta.ToArray();
        var result = new byte[4 + m.Length + png.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)m.Length);
        m.CopyTo(result, 4);
        png.CopyTo(result, 4 + m.Length);
        return result;
    }

    /// <summary>Splits a sprite-sheet entry into its rectangles and the span of its PNG.</summary>
    public static (SpriteRect[] Sprites, Range Png) DecodeSpriteSheet(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) throw new BundleFormatException("corrupt sprite sheet: it is cut off");
        var metaLength = BinaryPrimitives.ReadUInt32LittleEndian(data);
        if (metaLength < 4 || metaLength > (uint)(data.Length - 4)) throw new BundleFormatException("corrupt sprite sheet: the rectangle table runs past the entry");
        var meta = data.Slice(4, (int)metaLength);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(meta);
        if (count > (uint)meta.Length / 27) throw new BundleFormatException("corrupt sprite sheet: too many rectangles for its table");
        var pos = 4;
        var sprites = new SpriteRect[count];
        for (var i = 0; i < count; i++)
        {
            var name = BundleIndex.ReadName(meta, ref pos, "sprite name");
            if (pos + 24 > meta.Length) throw new BundleFormatException($"corrupt sprite sheet: the rectangle \"{name}\" is cut off");
            var f = meta.Slice(pos, 24);
            sprites[i] = new SpriteRect(name,
                BinaryPrimitives.ReadSingleLittleEndian(f), BinaryPrimitives.ReadSingleLittleEndian(f[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(f[8..]), BinaryPrimitives.ReadSingleLittleEndian(f[12..]),
                BinaryPrimitives.ReadSingleLittleEndian(f[16..]), BinaryPrimitives.ReadSingleLittleEndian(f[20..]));
            pos += 24;
        }
        if (pos != meta.Length) throw new BundleFormatException("corrupt sprite sheet: unread bytes after the rectangles");
        return (sprites, (4 + (int)metaLength)..data.Length);
    }

    public static byte[] EncodeSound(string format, byte[] data)
    {
        using var s = new MemoryStream();
        BundleWriter.WriteName(s, format);
        s.Write(data);
        return s.ToArray();
    }

    public static (string Format, Range Data) DecodeSound(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        var format = BundleIndex.ReadName(data, ref pos, "sound format");
        return (format, pos..data.Length);
    }
}
