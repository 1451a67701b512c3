using System.Buffers.Binary;
using Client.Core;

namespace Client.Net;

/// <summary>
/// The connection key and the check value of enciphered frames. The server names an entry of the
/// key table; the entry is unwrapped with XXTEA under the unwrapping key of <see cref="NetSettings"/>.
/// Payloads are XORed with the key and every enciphered frame carries a CRC-16 based check value.
/// This is obfuscation of the stream, not security: anyone with the client has the secrets.
/// </summary>
public sealed class CSymmetricEncrypt : Singleton<CSymmetricEncrypt>
{
    private const uint Delta = 0x9E3779B9;

    private static readonly byte[] aucCRCHi = new byte[256];
    private static readonly byte[] aucCRCLo = new byte[256];

    private readonly NetSettings _settings;
    private volatile ConnectionKey? _key;
    private string?[] tKeys = Array.Empty<string?>();

    static CSymmetricEncrypt()
    {
        // The two byte tables of CRC-16/MODBUS (reflected polynomial 0xA001, initial value 0xFFFF):
        // aucCRCHi holds the low byte and aucCRCLo the high byte of each 16-bit table value.
        for (var i = 0; i < 256; i++)
        {
            var crc = (uint)i;
            for (var b = 0; b < 8; b++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001u : crc >> 1;
            aucCRCHi[i] = (byte)crc;
            aucCRCLo[i] = (byte)(crc >> 8);
        }
    }

    /// <summary>The game connection's cipher, on the settings in force.</summary>
    public CSymmetricEncrypt() : this(NetSettings.Current) { }

    public CSymmetricEncrypt(NetSettings settings) => _settings = settings;

    /// <summary>The key table has been built.</summary>
    public bool isInit { get; private set; }

    /// <summary>Slots of the key table: its count + 1 (slot 0 stays empty).</summary>
    public int KeyCount { get; private set; } = 601;

    /// <summary>The current key, or null; key and length are one value.</summary>
    public ConnectionKey? CurrentKey => _key;

    public byte[]? m_pKey => _key?.Bytes;

    /// <summary>Number of key bytes; 0 means no key.</summary>
    public uint m_nKeyLen => (uint)(_key?.Length ?? 0);

    public uint nConstExclusiveOr => _settings.XorConstant;

    /// <summary>Where the key table comes from: the scripts when they give one (through the connection's script sink), else the settings file.</summary>
    public Func<IReadOnlyList<string?>?>? KeyTableSource { get; set; } = static () => ScriptBridge.Current.GetEncryptKeyTable();

    /// <summary>Drops the key (the connection was cleared).</summary>
    public void ClearKey() => _key = null;

    /// <summary>Publishes a key directly (the test server knows its key without the table).</summary>
    public void SetKey(ConnectionKey? key) => _key = key;

    /// <summary>Fills the key table, once: from <see cref="KeyTableSource"/> when it answers, else from the settings.</summary>
    public void initKey()
    {
        IReadOnlyList<string?> table;
        try
        {
            table = KeyTableSource?.Invoke() ?? _settings.KeyTable;
        }
        catch (Exception e)
        {
            Debuger.LogError("key table: the scripts' key table failed: " + e.Message);
            table = _settings.KeyTable;
        }
        tKeys = new string?[table.Count + 1];
        for (var i = 0; i < table.Count; i++) tKeys[i + 1] = table[i];
        KeyCount = table.Count + 1;
        isInit = true;
    }

    /// <summary>
    /// Unwraps key table entry <paramref name="id"/> into the connection key. A number outside the
    /// table, an empty slot, a text that is not Base64, a blob of fewer than two words or one that
    /// fails the length test leaves the connection without a key and logs an error.
    /// </summary>
    public bool createKey(int id)
    {
        if (!isInit) initKey();
        var key = UnwrapEntry(id, out var error);
        _key = key;
        if (key is null) Debuger.LogError("connection key " + id + ": " + error + "; the connection has no key");
        return key is not null;
    }

    private ConnectionKey? UnwrapEntry(int id, out string error)
    {
        if (id < 1 || id >= KeyCount) { error = "no such entry in a table of " + (KeyCount - 1); return null; }
        var text = tKeys[id];
        if (string.IsNullOrEmpty(text)) { error = "empty entry"; return null; }
        var blob = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, blob, out var blobLen)) { error = "entry is not Base64"; return null; }
        var v = xxtea_to_long_array(blob, (uint)blobLen, 0, out var n);
        if (n < 2) { error = "entry is shorter than two words"; return null; }
        xxtea_long_decrypt(v, n, KeyWords(_settings.UnwrapKey));
        var bytes = UnpackKey(v, n);
        if (bytes is null) { error = "entry fails the length test"; return null; }
        error = "";
        return new ConnectionKey(bytes);
    }

    /// <summary>Packs <paramref name="len"/> bytes into little-endian words (plus a length word when asked).</summary>
    public static uint[] xxtea_to_long_array(byte[] data, uint len, int include_length, out uint ret_len)
    {
        var n = (len + 3) / 4;
        ret_len = include_length != 0 ? n + 1 : n;
        var result = new uint[ret_len];
        for (var i = 0u; i < len; i++) result[i >> 2] |= (uint)data[i] << (int)((i & 3) << 3);
        if (include_length != 0) result[n] = len;
        return result;
    }

    /// <summary>XXTEA decryption in place of <paramref name="len"/> words; a single word stays unchanged.</summary>
    public static void xxtea_long_decrypt(uint[] v, uint len, uint[] k)
    {
        if (len < 2) return;
        var n = len;
        var rounds = 6 + 52 / n;
        var sum = unchecked(rounds * Delta);
        var y = v[0];
        uint z;
        do
        {
            var e = (sum >> 2) & 3;
            uint p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(y, z, sum, k, p, e));
            }
            z = v[n - 1];
            y = v[0] = unchecked(v[0] - Mx(y, z, sum, k, 0, e));
            sum = unchecked(sum - Delta);
        } while (--rounds > 0);
    }

    /// <summary>XXTEA encryption in place; the counterpart that wraps key table entries.</summary>
    public static void xxtea_long_encrypt(uint[] v, uint len, uint[] k)
    {
        if (len < 2) return;
        var n = len;
        var rounds = 6 + 52 / n;
        var sum = 0u;
        var z = v[n - 1];
        uint y;
        do
        {
            sum = unchecked(sum + Delta);
            var e = (sum >> 2) & 3;
            uint p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(y, z, sum, k, p, e));
            }
            y = v[0];
            z = v[n - 1] = unchecked(v[n - 1] + Mx(y, z, sum, k, p, e));
        } while (--rounds > 0);
    }

    private static uint Mx(uint y, uint z, uint sum, uint[] k, uint p, uint e) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z)));

    /// <summary>
    /// Turns <paramref name="len"/> deciphered words into the connection key, the last word giving
    /// its length; false (key unchanged) when the length fails the test.
    /// </summary>
    public bool xxtea_to_byte_array(uint[] data, uint len, int include_length)
    {
        if (include_length == 0) return false;
        var bytes = UnpackKey(data, len);
        if (bytes is null) return false;
        _key = new ConnectionKey(bytes);
        return true;
    }

    private static byte[]? UnpackKey(uint[] v, uint n)
    {
        if (n < 2) return null;
        var m = v[n - 1];
        var max = 4 * n - 4;
        var min = 4 * n - 7;
        if (m < min || m > max || m == 0) return null;
        var bytes = new byte[m];
        for (var i = 0u; i < m; i++) bytes[i] = (byte)(v[i >> 2] >> (int)((i & 3) << 3));
        return bytes;
    }

    /// <summary>The 16 ASCII bytes of an unwrapping key as four little-endian words.</summary>
    public static uint[] KeyWords(string unwrapKey)
    {
        if (!NetSettings.IsValidUnwrapKey(unwrapKey)) throw new ArgumentException("the unwrapping key must be 16 ASCII characters", nameof(unwrapKey));
        var k = new uint[4];
        for (var i = 0; i < 16; i++) k[i >> 2] |= (uint)(byte)unwrapKey[i] << ((i & 3) << 3);
        return k;
    }

    /// <summary>Wraps a key into a key table entry (Base64), the inverse of unwrapping.</summary>
    public static string WrapKey(byte[] key, string unwrapKey)
    {
        if (key.Length == 0) throw new ArgumentException("a connection key has at least one byte", nameof(key));
        var v = xxtea_to_long_array(key, (uint)key.Length, 1, out var n);
        xxtea_long_encrypt(v, n, KeyWords(unwrapKey));
        var blob = new byte[n * 4];
        for (var i = 0; i < n; i++) BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(i * 4), v[i]);
        return Convert.ToBase64String(blob);
    }

    /// <summary>CRC-16/MODBUS of <paramref name="usLen"/> bytes from <paramref name="startPos"/>; 0xFFFF for no bytes.</summary>
    public static ushort CalcCRC16(byte[] pucFrame, int usLen, int startPos) => CalcCRC16(pucFrame.AsSpan(startPos, usLen));

    public static ushort CalcCRC16(ReadOnlySpan<byte> bytes)
    {
        byte hi = 0xFF, lo = 0xFF;
        foreach (var b in bytes)
        {
            var i = hi ^ b;
            hi = (byte)(lo ^ aucCRCHi[i]);
            lo = aucCRCLo[i];
        }
        return (ushort)((lo << 8) | hi);
    }

    /// <summary>The check word of a frame from the CRC of its head and the CRC of its payload.</summary>
    public uint MergeCRC16(ushort nFirstCRC16, ushort nSecondCRC2) =>
        (((uint)(nFirstCRC16 & 0xFF) << 24) | ((uint)(nSecondCRC2 & 0xFF) << 16) | ((uint)(nFirstCRC16 >> 8) << 8) | (uint)(nSecondCRC2 >> 8))
        ^ _settings.XorConstant;

    /// <summary>XORs the payload of the enciphered frame being sent with the connection key (nothing without a key).</summary>
    public void EncryptMsg(MsgPacket packet) => XorPayload(packet.bufferbytes, 0, packet.nBufIndex, _key);

    /// <summary>Writes the check value of the enciphered frame being sent.</summary>
    public void CRCMsg(MsgPacket packet) => WriteCheckValue(packet.bufferbytes, 0, packet.nBufIndex);

    /// <summary>
    /// XORs the payload of the enciphered frame of <paramref name="frameLength"/> bytes at
    /// <paramref name="offset"/>: payload byte j with key byte j mod the key's length. The same
    /// call enciphers and deciphers; the head is never touched.
    /// </summary>
    public static void XorPayload(byte[] buffer, int offset, int frameLength, ConnectionKey? key)
    {
        if (key is null || frameLength <= MsgDef.s_new_msg_head_len) return;
        var payload = buffer.AsSpan(offset + MsgDef.s_new_msg_head_len, frameLength - MsgDef.s_new_msg_head_len);
        // The pattern is whole copies of the key, so each pattern-sized block starts at key byte 0.
        var pattern = key.Pattern;
        while (!payload.IsEmpty)
        {
            var n = Math.Min(pattern.Length, payload.Length);
            XorInPlace(payload[..n], pattern.AsSpan(0, n));
            payload = payload[n..];
        }
    }

    private static void XorInPlace(Span<byte> data, ReadOnlySpan<byte> with)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var w = System.Numerics.Vector<byte>.Count;
            for (; i + w <= data.Length; i += w)
            {
                var v = new System.Numerics.Vector<byte>(data[i..]) ^ new System.Numerics.Vector<byte>(with[i..]);
                v.CopyTo(data[i..]);
            }
        }
        for (; i < data.Length; i++) data[i] ^= with[i];
    }

    /// <summary>The check value of a frame whose check field is taken as zero.</summary>
    public uint ComputeCheckValue(byte[] buffer, int offset, int frameLength)
    {
        Span<byte> head = stackalloc byte[MsgDef.s_new_msg_head_len];
        buffer.AsSpan(offset, MsgDef.s_new_msg_head_len).CopyTo(head);
        head.Slice(2, 4).Clear();
        var c1 = CalcCRC16(head);
        var c2 = CalcCRC16(buffer.AsSpan(offset + MsgDef.s_new_msg_head_len, frameLength - MsgDef.s_new_msg_head_len));
        return MergeCRC16(c1, c2);
    }

    /// <summary>Fills in the check field (offsets 2 to 5, little-endian) of the frame at <paramref name="offset"/>.</summary>
    public void WriteCheckValue(byte[] buffer, int offset, int frameLength) =>
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(offset + 2, 4), ComputeCheckValue(buffer, offset, frameLength));

    /// <summary>Whether the check field of a received enciphered frame (still enciphered) is right.</summary>
    public bool VerifyCheckValue(byte[] buffer, int offset, int frameLength) =>
        frameLength >= MsgDef.s_new_msg_head_len
        && BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(offset + 2, 4)) == ComputeCheckValue(buffer, offset, frameLength);
}
