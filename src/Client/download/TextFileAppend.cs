using System.Text;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// The append rule of the download lists ("down_fail_tag.txt", the run tag file): a new file starts
/// with the UTF-8 byte-order mark, later text goes on without one. The whole file is written anew
/// beside the target and renamed over it, so a crash leaves the old list or the new one, never half
/// a line.
/// </summary>
public static class TextFileAppend
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public static void Append(string path, string text)
    {
        if (text.Length == 0) return;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var added = Encoding.UTF8.GetBytes(text);
        byte[] whole;
        if (File.Exists(path))
        {
            var old = File.ReadAllBytes(path);
            whole = new byte[old.Length + added.Length];
            old.CopyTo(whole, 0);
            added.CopyTo(whole, old.Length);
        }
        else
        {
            whole = new byte[Bom.Length + added.Length];
            Bom.CopyTo(whole, 0);
            added.CopyTo(whole, Bom.Length);
        }
        AtomicFile.WriteAllBytes(path, whole);
    }

    /// <summary>Reads a list written by <see cref="Append"/> (the byte-order mark dropped).</summary>
    public static string Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var start = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
