using System.Security.Cryptography;
using System.Text;

namespace Client.Core;

/// <summary>Digests of texts, as the services that the client signs its requests for expect them.</summary>
public static class TextDigest
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
