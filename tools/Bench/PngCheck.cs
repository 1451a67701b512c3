/*
 * Judges screenshots by their pixels and answers with an exit code: 0 for a pass, 1 for a failed
 * check, 2 for a wrong argument count. One path gets the single-picture check and two paths are
 * compared with each other. Both routes decode to four bytes per pixel and share the colour
 * counter, which stops at a cap.
 */
using StbImageSharp;

namespace Bench;

/// <summary>Checks that a PNG exists, decodes, and is not one flat colour (a window that drew nothing).</summary>
public static class PngCheck
{
    public static int Run(string[] args)
    {
        if (args.Length == 2) return Differ(args[0], args[1]);
        if (args.Length != 1) { Console.Error.WriteLine("usage: Bench pngcheck FILE.png [OTHER.png]"); return 2; }
        var path = args[0];
        if (!File.Exists(path)) { Console.Error.WriteLine($"pngcheck: {path} does not exist"); return 1; }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"pngcheck: {path} does not decode: {e.Message}");
            return 1;
        }
        // The count stops at 64, so a result of 64 means "at least 64" and is printed with a plus
        // sign.
        var distinct = CountColours(image.Data, 64);
        Console.WriteLine($"pngcheck: {path} {image.Width}x{image.Height}, {distinct}{(distinct >= 64 ? "+" : "")} colours");
        return distinct > 1 ? 0 : 1;
    }

    /// <summary>Two shots of one window at different frames: both must decode, share a size, and differ somewhere (animated regions moved).</summary>
    private static int Differ(string a, string b)
    {
        ImageResult ia, ib;
        try
        {
            ia = ImageResult.FromMemory(File.ReadAllBytes(a), ColorComponents.RedGreenBlueAlpha);
            ib = ImageResult.FromMemory(File.ReadAllBytes(b), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pngcheck: {e.Message}");
            return 1;
        }
        if (ia.Width != ib.Width || ia.Height != ib.Height) { Console.Error.WriteLine("pngcheck: the shots differ in size"); return 1; }
        var changed = 0;
        // Compares a whole pixel as one integer, so a change in alpha alone counts too. The size
        // check above guarantees that both arrays have the same length.
        for (var i = 0; i + 3 < ia.Data.Length; i += 4)
            if (BitConverter.ToInt32(ia.Data, i) != BitConverter.ToInt32(ib.Data, i)) changed++;
        var total = ia.Width * ia.Height;
        Console.WriteLine($"pngcheck: {changed} of {total} pixels differ ({100.0 * changed / total:0.##} %)");
        // One changed pixel is enough, but a first shot of a single flat colour fails however many
        // pixels differ.
        return changed > 0 && CountColours(ia.Data, 64) > 1 ? 0 : 1;
    }

    /// <summary>
    /// Returns the smaller of the number of distinct pixels and stopAt, and 0 for an empty array.
    /// Byte order does not matter, as the integers are only tested for equality.
    /// </summary>
    public static int CountColours(byte[] rgba, int stopAt)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length && seen.Count < stopAt; i += 4)
            seen.Add(BitConverter.ToInt32(rgba, i));
        return seen.Count;
    }
}
