using StbImageSharp;

namespace Bench;

/// <summary>Checks that a PNG exists, decodes, and is not one flat colour (a window that drew nothing).</summary>
public static class PngCheck
{
    public static int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Bench pngcheck FILE.png"); return 2; }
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
        var distinct = CountColours(image.Data, 64);
        Console.WriteLine($"pngcheck: {path} {image.Width}x{image.Height}, {distinct}{(distinct >= 64 ? "+" : "")} colours");
        return distinct > 1 ? 0 : 1;
    }

    public static int CountColours(byte[] rgba, int stopAt)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length && seen.Count < stopAt; i += 4)
            seen.Add(BitConverter.ToInt32(rgba, i));
        return seen.Count;
    }
}
