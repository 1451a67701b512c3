/*
 * Computes a CRC-32 over a byte span, eight bytes per step and then the remaining zero to seven
 * singly, from eight 256-entry tables built once when the class is initialised.
 */
namespace Engine.Assets;

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it), table-driven, slicing by 8.</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = Build();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        var t = s_table;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            crc ^= (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            var hi = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            // Byte j of the block has 7 - j bytes after it, so it looks up table 7 - j; the
            // running value is folded into the first four bytes alone.
            crc = t[7 * 256 + (crc & 0xFF)] ^ t[6 * 256 + ((crc >> 8) & 0xFF)] ^ t[5 * 256 + ((crc >> 16) & 0xFF)] ^ t[4 * 256 + (crc >> 24)]
                ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        // Table s is table s - 1 advanced by one more zero byte, so the tables must be filled in
        // rising s.
        for (var s = 1; s < 8; s++)
            for (var n = 0; n < 256; n++)
                t[s * 256 + n] = (t[(s - 1) * 256 + n] >> 8) ^ t[t[(s - 1) * 256 + n] & 0xFF];
        return t;
    }
}
