using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A named rectangle of a sprite sheet, in pixels from the image's top-left corner, with its pivot
/// (fractions of the rectangle) and nine-slice border (left, bottom, right, top, in pixels).
/// </summary>
public readonly record struct SpriteRect(string Name, float X, float Y, float Width, float Height, float PivotX = 0.5f, float PivotY = 0.5f, Vector4 Border = default)
{
    public Vector2 Pivot => new(PivotX, PivotY);

    /// <summary>
    /// Why this sprite cannot be cut: a rectangle or pivot that is not made of finite numbers, or a
    /// border that does not fit (see <see cref="BorderProblem"/>); null when it can. Whether the
    /// rectangle lies inside its image is for whoever knows the image.
    /// </summary>
    public string? Problem()
    {
        if (!(float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Width) && float.IsFinite(Height)))
            return $"the rectangle of \"{Name}\" ({X}, {Y}, {Width}, {Height}) holds a value that is not a finite number";
        if (!(float.IsFinite(PivotX) && float.IsFinite(PivotY)))
            return $"the pivot of \"{Name}\" ({PivotX}, {PivotY}) holds a value that is not a finite number";
        return BorderProblem();
    }

    /// <summary>Why the border cannot slice this rectangle, or null when it fits.</summary>
    public string? BorderProblem()
    {
        var b = Border;
        // Written so that NaN fails every test.
        if (!(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0)) return $"the border of \"{Name}\" has a negative or missing side";
        if (!(b.X + b.Z <= Width && b.Y + b.W <= Height)) return $"the border of \"{Name}\" ({b.X}, {b.Y}, {b.Z}, {b.W}) does not fit its {Width}×{Height} rectangle";
        return null;
    }
}

/// <summary>
/// The inner layouts of the entry kinds that hold more than one piece: a sprite sheet
/// (rectangle table, then the PNG) and a sound (format name, then the encoded bytes).
/// </summary>
public static class EntryPayloads
{
    /// <summary>
    /// The newest sprite-sheet layout. Layout 1 (bundles written before borders) starts with the
    /// table length, which is never 0; later layouts start with a 0 and their layout number.
    /// </summary>
    public const ushort SpriteSheetLayout = 2;

    private const int OldRectFloats = 6;
    private const int RectFloats = 10;

    public static byte[] EncodeSpriteSheet(byte[] png, IEnumerable<SpriteRect> sprites)
    {
        using var meta = new MemoryStream();
        var list = sprites.ToList();
        Span<byte> num = stackalloc byte[4 * RectFloats];
        BinaryPrimitives.WriteUInt32LittleEndian(num, (uint)list.Count);
        meta.Write(num[..4]);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in list)
        {
            if (!names.Add(r.Name)) throw new ArgumentException($"the sprite \"{r.Name}\" appears twice");
            if (r.Problem() is { } problem) throw new ArgumentException(problem);
            BundleWriter.WriteName(meta, r.Name);
            ReadOnlySpan<float> f = [r.X, r.Y, r.Width, r.Height, r.PivotX, r.PivotY, r.Border.X, r.Border.Y, r.Border.Z, r.Border.W];
            for (var i = 0; i < RectFloats; i++) BinaryPrimitives.WriteSingleLittleEndian(num[(4 * i)..], f[i]);
            meta.Write(num);
        }
        var m = meta.ToArray();
        var result = new byte[10 + m.Length + png.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), SpriteSheetLayout);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(6), (uint)m.Length);
        m.CopyTo(result, 10);
        png.CopyTo(result, 10 + m.Length);
        return result;
    }

    /// <summary>Splits a sprite-sheet entry (any known layout) into its rectangles and the span of its PNG.</summary>
    public static (SpriteRect[] Sprites, Range Png) DecodeSpriteSheet(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) throw new BundleFormatException("corrupt sprite sheet: it is cut off");
        var start = 0;
        var floats = OldRectFloats;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) == 0)
        {
            if (data.Length < 10) throw new BundleFormatException("corrupt sprite sheet: it is cut off");
            var layout = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
            if (layout != SpriteSheetLayout)
                throw new BundleFormatException($"unsupported sprite sheet layout {layout} (this reader knows 1 and {SpriteSheetLayout})");
            start = 6;
            floats = RectFloats;
        }
        var body = data[start..];
        var metaLength = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if (metaLength < 4 || metaLength > (uint)(body.Length - 4)) throw new BundleFormatException("corrupt sprite sheet: the rectangle table runs past the entry");
        var meta = body.Slice(4, (int)metaLength);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(meta);
        if (count > (uint)meta.Length / (3 + 4 * floats)) throw new BundleFormatException("corrupt sprite sheet: too many rectangles for its table");
        var pos = 4;
        var sprites = new SpriteRect[count];
        Span<float> v = stackalloc float[RectFloats];
        for (var i = 0; i < count; i++)
        {
            var name = BundleIndex.ReadName(meta, ref pos, "sprite name");
            if (pos + 4 * floats > meta.Length) throw new BundleFormatException($"corrupt sprite sheet: the rectangle \"{name}\" is cut off");
            v.Clear();
            for (var k = 0; k < floats; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(meta[(pos + 4 * k)..]);
            pos += 4 * floats;
            sprites[i] = new SpriteRect(name, v[0], v[1], v[2], v[3], v[4], v[5], new Vector4(v[6], v[7], v[8], v[9]));
            if (sprites[i].Problem() is { } problem) throw new BundleFormatException($"corrupt sprite sheet: {problem}");
        }
        if (pos != meta.Length) throw new BundleFormatException("corrupt sprite sheet: unread bytes after the rectangles");
        var png = start + 4 + (int)metaLength;
        return (sprites, png..data.Length);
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
