using System.Text;
using Client.Core;
using Client.Net;

namespace Client.Tests.Net;

public class CSymmetricEncryptTest
{
    [Theory]
    [InlineData("123456789", 0x4B37)]
    [InlineData("abc", 0x5749)]
    [InlineData("", 0xFFFF)]
    public void CrcIsModbus(string text, int expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal((ushort)expected, CSymmetricEncrypt.CalcCRC16(bytes, bytes.Length, 0));
    }

    private static CSymmetricEncrypt WithTable(params string[] table) =>
        new(new NetSettings { KeyTable = table });

    // Entries wrapped by hand under the default unwrapping key "m#Kv9(pT~a2;Lw+e" with an
    // independent XXTEA: 3-word blobs whose last deciphered word is the key length.
    public static IEnumerable<object?[]> Unwrapping() => new[]
    {
        new object?[] { "16-byte key with its length word", "HkkRQecmi/KShGCuzIZVnL8IgrU=", "0123456789abcdef" },
        new object?[] { "3 words, length 8 (upper bound)", "DgWIp4ilWfU+yndW", "abcdefgh" },
        new object?[] { "3 words, length 4 (below 4n-7)", "6L+XAuWFz/25ngED", null },
        new object?[] { "3 words, length 9 (above 4n-4)", "GSNjYFYuKQMlfmg/", null },
        new object?[] { "not Base64", "@@@", null },
        new object?[] { "one word only", "AAAAAA==", null },
        new object?[] { "empty slot", "", null },
    };

    [Theory]
    [MemberData(nameof(Unwrapping))]
    public void KeyUnwrapping(string name, string entry, string? key)
    {
        using var client = new TestClient();
        var c = WithTable(entry);
        c.SetKey(new ConnectionKey(new byte[] { 9 }));
        Assert.Equal(key is not null, c.createKey(1));
        Assert.Equal(key, c.m_pKey is null ? null : Encoding.ASCII.GetString(c.m_pKey));
        Assert.Equal((uint)(key?.Length ?? 0), c.m_nKeyLen);
        Assert.Equal(key is null, client.Errors.Any(e => e.Contains("connection key 1")));
        _ = name;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void KeyNumberOutsideTheTableLeavesNoKey(int id)
    {
        using var client = new TestClient();
        ScriptBridge.Reset(); // the scripts give no key table: the settings' one counts
        var c = WithTable("HkkRQecmi/KShGCuzIZVnL8IgrU=");
        Assert.False(c.createKey(id));
        Assert.Null(c.CurrentKey);
        Assert.Single(client.Errors);
    }

    [Fact]
    public void WrapKeyIsTheInverseOfUnwrapping()
    {
        var key = Enumerable.Range(0, 21).Select(i => (byte)(i * 37)).ToArray();
        var c = WithTable(CSymmetricEncrypt.WrapKey(key, NetSettings.DefaultUnwrapKey));
        Assert.True(c.createKey(1));
        Assert.Equal(key, c.m_pKey);
        Assert.Equal("HkkRQecmi/KShGCuzIZVnL8IgrU=", CSymmetricEncrypt.WrapKey(Encoding.ASCII.GetBytes("0123456789abcdef"), NetSettings.DefaultUnwrapKey));
    }

    [Fact]
    public void ScriptsKeyTableIsUsedWhenItAnswers()
    {
        var c = WithTable("HkkRQecmi/KShGCuzIZVnL8IgrU=");
        c.KeyTableSource = () => new[] { "DgWIp4ilWfU+yndW" };
        Assert.True(c.createKey(1));
        Assert.Equal("abcdefgh", Encoding.ASCII.GetString(c.m_pKey!));
        Assert.Equal(2, c.KeyCount);
    }

    [Fact]
    public void XorRestartsInEveryFrameAndSkipsTheHead()
    {
        var frame = new byte[14 + 12];
        for (var i = 0; i < frame.Length; i++) frame[i] = (byte)i;
        var original = (byte[])frame.Clone();
        var key = new ConnectionKey(new byte[] { 0xF0, 0x0F, 0xAA, 0x55, 0x01 });
        CSymmetricEncrypt.XorPayload(frame, 0, frame.Length, key);
        Assert.Equal(original[..14], frame[..14]);
        for (var j = 0; j < 12; j++) Assert.Equal((byte)(original[14 + j] ^ key.Bytes[j % 5]), frame[14 + j]);
        CSymmetricEncrypt.XorPayload(frame, 0, frame.Length, key);
        Assert.Equal(original, frame);
    }

    [Fact]
    public void CheckValueVerifiesAndCatchesAFlippedByte()
    {
        var c = new CSymmetricEncrypt(new NetSettings());
        var frame = NetTestKit.Hex("1B 14 90 1A F1 86 16 00 01 01 00 16 00 00 03 02 62 66 02 01 02 03");
        Assert.True(c.VerifyCheckValue(frame, 0, frame.Length));
        frame[20] ^= 1;
        Assert.False(c.VerifyCheckValue(frame, 0, frame.Length));
        var other = new CSymmetricEncrypt(new NetSettings { XorConstant = 1 });
        frame[20] ^= 1;
        Assert.False(other.VerifyCheckValue(frame, 0, frame.Length));
    }
}
