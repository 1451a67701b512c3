namespace Client.Tests.Net;

/// <summary>Bytes as "0A FF 03" and back, for readable expectations.</summary>
public static class Hex
{
    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2")));

    public static byte[] Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
}
