/*
 * Characters are sorted by the face that draws them, rasterised face by face into native glyph
 * arrays, packed into rectangles and copied into one RGBA buffer, which is uploaded as a texture.
 * The font then receives that texture's handle and a map from codepoint to texture coordinates and
 * em-sized quad. Build starts from the whole codepoint list each time, keeping only the font
 * files' bytes between calls. The textures belong to this object, which frees one when its font is
 * rebuilt and the rest on Dispose.
 */
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;
using Font = Engine.UI.Font;
using Image = Raylib_cs.Image;

namespace Desktop;

/// <summary>
/// Builds a font's glyph atlas with Raylib: every face rasterises the characters it draws at one
/// size, and all of them are packed into one texture, so mixed Chinese and Latin text needs one
/// texture. Rebuilt whenever the font has new characters.
/// </summary>
internal sealed unsafe class RaylibFontAtlas : IFontAtlasBuilder, IDisposable
{
    private const int AtlasPixelSize = 48;
    /// <summary>
    /// Empty pixels between glyphs, so bilinear sampling at a glyph's edge does not pick up its
    /// neighbour.
    /// </summary>
    private const int Padding = 2;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Dictionary<Font, Texture2D> _textures = new();

    public void Build(Font font, IReadOnlyList<int> codepoints)
    {
        var faces = font.Faces;
        var perFace = new List<int>[faces.Count];
        for (var i = 0; i < perFace.Length; i++) perFace[i] = new List<int>();
        foreach (var cp in codepoints) perFace[font.FaceOf(cp)].Add(cp);

        var glyphs = new List<GlyphInfo>();
        var owners = new List<(nint Ptr, int Count)>();
        var faceOf = new List<int>();
        try
        {
            for (var f = 0; f < faces.Count; f++)
            {
                // Characters of a face without a path are left out of the map.
                if (perFace[f].Count == 0 || faces[f].Path is not { } path) continue;
                if (!_files.TryGetValue(path, out var data)) _files[path] = data = File.ReadAllBytes(path);
                var cps = perFace[f].ToArray();
                GlyphInfo* loaded;
                fixed (byte* d = data)
                fixed (int* c = cps)
                    loaded = Raylib.LoadFontData(d, data.Length, AtlasPixelSize, c, cps.Length, FontType.Default);
                if (loaded == null) continue;
                // The glyph images point into this native memory, so it is released only in the
                // finally block, after Blit has read them.
                owners.Add(((nint)loaded, cps.Length));
                for (var i = 0; i < cps.Length; i++)
                {
                    glyphs.Add(loaded[i]);
                    faceOf.Add(f);
                }
            }
            // With nothing rasterised, the font keeps the atlas it had.
            if (glyphs.Count == 0) return;
            var array = glyphs.ToArray();
            var recs = Pack(array, out var atlasWidth, out var atlasHeight);
            var pixels = new byte[atlasWidth * atlasHeight * 4];
            for (var i = 0; i < array.Length; i++) Blit(array[i].Image, recs[i], pixels, atlasWidth);
            var blank = Raylib.GenImageColor(atlasWidth, atlasHeight, Color.Blank);
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.UpdateTexture(texture, pixels);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            float w = atlasWidth, h = atlasHeight;
            var map = new Dictionary<int, AtlasGlyph>(array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                var face = faces[faceOf[i]];
                // The pixel size spans ascent to descent, not one em: with ascent 0.9 and descent
                // -0.3, 48 / 1.2 gives 40 pixels per em and an ascent of 36 pixels.
                var pxPerEm = AtlasPixelSize / (face.Ascent - face.Descent);
                var ascentPx = (int)(face.Ascent * pxPerEm);
                var r = recs[i];
                // OffsetY counts down from the ascent line, while top counts up from the baseline:
                // an ascent of 36 and an offset of 8 give 28 pixels, or 0.7 em at 40 pixels per
                // em.
                var top = -(array[i].OffsetY - ascentPx);
                // The buffer's rows run from the top, so v is subtracted from 1 to count from the
                // bottom.
                map[array[i].Value] = new AtlasGlyph(
                    new System.Numerics.Vector4(r.X / w, 1 - (r.Y + r.Height) / h, (r.X + r.Width) / w, 1 - r.Y / h),
                    array[i].OffsetX / pxPerEm, (top - r.Height) / pxPerEm, (array[i].OffsetX + r.Width) / pxPerEm, top / pxPerEm);
            }
            if (_textures.Remove(font, out var old)) Raylib.UnloadTexture(old);
            _textures[font] = texture;
            font.SetAtlas(new EngineTexture(texture.Width, texture.Height) { Name = "atlas " + font.Name, NativeHandle = texture.Id }, map);
        }
        finally
        {
            foreach (var (ptr, count) in owners) Raylib.UnloadFontData((GlyphInfo*)ptr, count);
        }
    }

    /// <summary>Shelf packing: rows of glyphs left to right, as many rows as needed, the height a power of two.</summary>
    private static Rectangle[] Pack(GlyphInfo[] glyphs, out int width, out int height)
    {
        width = glyphs.Length > 400 ? 2048 : 1024;
        var recs = new Rectangle[glyphs.Length];
        int x = Padding, y = Padding, row = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var gw = glyphs[i].Image.Width;
            var gh = glyphs[i].Image.Height;
            if (x + gw + Padding > width)
            {
                x = Padding;
                y += row + Padding;
                row = 0;
            }
            recs[i] = new Rectangle(x, y, gw, gh);
            x += gw + Padding;
            row = Math.Max(row, gh);
        }
        var needed = y + row + Padding;
        // Doubling from 64 turns a needed height of 300 into 512.
        height = 64;
        while (height < needed) height *= 2;
        return recs;
    }

    /// <summary>Copies a glyph's coverage into the atlas as white with that alpha.</summary>
    private static void Blit(Image glyph, Rectangle at, byte[] atlas, int atlasWidth)
    {
        // A glyph without pixels still keeps its rectangle and map entry.
        if (glyph.Data == null || glyph.Width <= 0 || glyph.Height <= 0) return;
        var bpp = glyph.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        var src = (byte*)glyph.Data;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                // Coverage is the last byte of each pixel: the second of two in grey-alpha, the
                // only one otherwise.
                var a = src[(y * glyph.Width + x) * bpp + bpp - 1];
                var d = (((int)at.Y + y) * atlasWidth + (int)at.X + x) * 4;
                atlas[d] = atlas[d + 1] = atlas[d + 2] = 255;
                atlas[d + 3] = a;
            }
        }
    }

    public void Dispose()
    {
        // Unloading needs the graphics context, so this must run before the window closes.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
