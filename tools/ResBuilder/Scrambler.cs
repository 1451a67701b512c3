using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tools.ResBuilder;

/// <summary>
/// Writes the scrambled layouts the client unscrambles. The 4 file key units come from the
/// content's hash, so the same content always gives the same bytes; key characters of texts
/// are ASCII letters, which keeps a scrambled text valid UTF-16 and so exact through UTF-8.
/// </summary>
public static class Scrambler
{
    public static byte[] Bundle(byte[] plain, ScrambleLayout layout, string staticKey)
    {
        if (layout == ScrambleLayout.None) return plain;
        var fileKey = MD5.HashData(plain).AsSpan(0, 4).ToArray();
        var head = layout == ScrambleLayout.Old ? 7 : 11;
        var result = new byte[head + plain.Length];
        Encoding.ASCII.GetBytes(layout == ScrambleLayout.Old ? "qov" : "kvp").CopyTo(result, 0);
        fileKey.CopyTo(result, 3);
        if (layout == ScrambleLayout.New) BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(7), plain.Length);
        var key = Encoding.ASCII.GetBytes(staticKey).Concat(fileKey).ToArray();
        for (var i = 0; i < plain.Length; i++) result[head + i] = (byte)(plain[i] ^ key[i % key.Length]);
        return result;
    }

    /// <summary>A text in the text layout: "qov", 4 key characters, the scrambled characters.</summary>
    public static string Text(string plain, string secretKey)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(plain));
        var fileKey = new char[4];
        for (var i = 0; i < 4; i++) fileKey[i] = (char)('a' + hash[i] % 26);
        var key = new string(fileKey) + secretKey;
        var sb = new StringBuilder("qov", 7 + plain.Length).Append(fileKey);
        for (var i = 0; i < plain.Length; i++) sb.Append((char)(plain[i] ^ key[i % key.Length]));
        return sb.ToString();
    }
}
