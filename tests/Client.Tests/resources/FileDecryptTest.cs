/*
 * Pins down how FileDecrypt unscrambles bundle bytes, bundle files, texts and the configuration,
 * and when it hands input back untouched. Bundle tests assemble files by hand with Bytes, so the
 * layout is spelled out here; text and configuration tests scramble with Scrambler.Text and expect
 * the plain text back. The table BundleCases feeds both the in-memory and the from-disk test,
 * which keeps the two routes in agreement. FileDecrypt.StaticKey is process-wide state, put back
 * after every test.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Resources;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

public sealed class FileDecryptTest : IDisposable
{
    /// <summary>
    /// Typed out here rather than read from FileDecrypt, so the expected bytes in the length test
    /// do not depend on the class under test. A changed default key means changing this and the
    /// literals in the expected values below.
    /// </summary>
    private static readonly byte[] StaticKey = "dap_wern"u8.ToArray();

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a test that
    /// sets another key cannot change the results of the next one.
    /// </summary>
    public void Dispose() => FileDecrypt.StaticKey = FileDecrypt.DefaultStaticKey;

    /// <summary>
    /// Joins the parts of a test file: strings as ASCII, ints as four little-endian bytes (2
    /// becomes 02 00 00 00), arrays as they are. Another type throws, so a lone byte has to be
    /// wrapped in an array.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
        {
            switch (p)
            {
                case string s: list.AddRange(Encoding.ASCII.GetBytes(s)); break;
                case int i:
                    var b = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(b, i);
                    list.AddRange(b);
                    break;
                case byte[] raw: list.AddRange(raw); break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// In the old layout the payload starts at byte 7, after a 3-byte signature and a 4-byte file
    /// key. The new layout adds a 4-byte length, so its payload starts at byte 11. The XOR key is
    /// the 8 static bytes followed by the 4 file key bytes, and a zero payload therefore shows the
    /// key itself. A length of int.MaxValue plus 11 wraps negative in 32 bits, so a plain sum
    /// compared with the file size would wrongly accept it.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?> BundleCases => new()
    {
        // what, input, expected (null: returned unchanged, the very same array)
        { "empty", [], null },
        { "signature alone", Bytes("qov"), null },
        { "other signature", Bytes("abcdefghijkl"), null },
        { "old layout, head only", Bytes("qov", "KKKK"), null },
        { "old layout, one byte XORed with the first static key byte", Bytes("qov", "KKKK", new byte[] { 0x20 }), [(byte)(0x20 ^ 'd')] },
        { "old layout, byte 8 takes the first file key byte", Bytes("qov", "WXYZ", new byte[9]), Bytes("dap_wernW") },
        { "old layout, key repeats after 12 bytes", Bytes("qov", "WXYZ", new byte[13]), Bytes("dap_wernWXYZd") },
        { "new layout, head only", Bytes("kvp", "KKKK", 0), null },
        { "new layout, empty payload", Bytes("kvp", "KKKK", 0, new byte[] { 9 }), [] },
        { "new layout, trailing bytes dropped", Bytes("kvp", "WXYZ", 2, new byte[] { 0, 0, 5, 5, 5 }), Bytes("da") },
        { "new layout, declared longer than the file", Bytes("kvp", "KKKK", 5, new byte[4]), null },
        { "new layout, negative length", Bytes("kvp", "KKKK", -1, new byte[4]), null },
        { "new layout, most negative length", Bytes("kvp", "KKKK", int.MinValue, new byte[4]), null },
        { "new layout, length that overflows 32 bits", Bytes("kvp", "KKKK", int.MaxValue, new byte[4]), null },
        { "new layout, length reaching exactly the end", Bytes("kvp", "WXYZ", 3, new byte[3]), Bytes("dap") },
    };

    [Theory]
    [MemberData(nameof(BundleCases))]
    public void BundleLayoutsAreUnscrambledOrLeftAlone(string what, byte[] input, byte[]? expected)
    {
        var result = FileDecrypt.DecryptForABBytes(input);
        // Assert.Same compares references: a file that is left alone must come back as the same
        // array, not as an equal copy.
        if (expected is null) Assert.Same(input, result);
        else Assert.Equal(expected, result);
        Assert.NotNull(what);
    }

    /// <summary>Reading a bundle file gives what unscrambling its whole bytes gives, for every case above,
    /// and the scrambled-only read answers null for the files that come back unchanged.</summary>
    [Theory]
    [MemberData(nameof(BundleCases))]
    public void ReadingAFileUnscramblesLikeTheWholeBytes(string what, byte[] input, byte[]? expected)
    {
        // The Guid keeps tests that run at the same time from writing to each other's file.
        var path = Path.Combine(Path.GetTempPath(), "bundle-read-" + Guid.NewGuid().ToString("N") + ".resbin");
        File.WriteAllBytes(path, input);
        try
        {
            // ReadBundleFile gives the content either way, so unchanged cases are compared with
            // the input. ReadScrambledBundle instead answers null for them, which lets a caller
            // tell "not scrambled" from an empty payload, where it gives an empty array.
            Assert.Equal(expected ?? input, FileDecrypt.ReadBundleFile(path));
            if (expected is null) Assert.Null(FileDecrypt.ReadScrambledBundle(path));
            else Assert.Equal(expected, FileDecrypt.ReadScrambledBundle(path));
            Assert.NotNull(what);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ALargeScrambledFileReadsLikeItsWholeBytes()
    {
        var payload = new byte[300_000];
        // The fixed seed gives the same payload on every run, so a failure can be repeated.
        new Random(3).NextBytes(payload);
        // The three bytes after the payload lie beyond the declared length, so the file read has
        // to stop at the length and not at the end of the file.
        var file = Bytes("kvp", "WXYZ", payload.Length, payload, new byte[] { 1, 2, 3 });
        var path = Path.Combine(Path.GetTempPath(), "bundle-read-" + Guid.NewGuid().ToString("N") + ".resbin");
        File.WriteAllBytes(path, file);
        try
        {
            Assert.Equal(FileDecrypt.DecryptForABBytes(file), FileDecrypt.ReadBundleFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The bundle routines pass null through, while the text routines turn it into an empty string
    /// or an empty array.
    /// </summary>
    [Fact]
    public void NullStaysNull()
    {
        Assert.Null(FileDecrypt.DecryptForABBytes(null));
        Assert.Null(FileDecrypt.DecryptForABBytesOld(null));
        Assert.Null(FileDecrypt.DecryptForABBytesNew(null));
        Assert.Equal("", FileDecrypt.DecryptForChat(null, "k"));
        Assert.Empty(FileDecrypt.DecryptForBytes(null, "k"));
    }

    [Theory]
    [InlineData("qov", FileDecrypt.EncodeType.EncodeType_Old)]
    [InlineData("kvp", FileDecrypt.EncodeType.EncodeType_New)]
    [InlineData("qo", FileDecrypt.EncodeType.EncodeType_None)]
    [InlineData("kvq", FileDecrypt.EncodeType.EncodeType_None)]
    public void TheSignatureNamesTheLayout(string head, FileDecrypt.EncodeType type) =>
        Assert.Equal(type, FileDecrypt.GetEncodeType(Encoding.ASCII.GetBytes(head + "xxxx")));

    /// <summary>
    /// Both files are long enough to be unscrambled by their own routine, so it is the signature
    /// that makes the other one return the same array.
    /// </summary>
    [Fact]
    public void EachLayoutRoutineRefusesTheOtherLayout()
    {
        var oldFile = Bytes("qov", "KKKK", 4, new byte[8]);
        var newFile = Bytes("kvp", "KKKK", 4, new byte[8]);
        Assert.Same(oldFile, FileDecrypt.DecryptForABBytesNew(oldFile));
        Assert.Same(newFile, FileDecrypt.DecryptForABBytesOld(newFile));
    }

    /// <summary>
    /// The lengths sit on and beside block sizes, where a block loop and its remainder loop meet.
    /// 1536 is 128 whole turns of the 12-byte key, and 65,537 is one past a power of two.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(1535)]
    [InlineData(1536)]
    [InlineData(1537)]
    [InlineData(65_537)]
    public void TheVectorPathMatchesThePlainDefinitionAtEveryLength(int n)
    {
        var rng = new Random(n);
        var payload = new byte[n];
        rng.NextBytes(payload);
        var fileKey = new byte[4];
        rng.NextBytes(fileKey);
        var file = Bytes("qov", fileKey, payload);
        var key = StaticKey.Concat(fileKey).ToArray();
        // The plain definition, one byte at a time: byte 8 takes the first file key byte, and byte
        // 12 starts again at the first static key byte.
        var expected = payload.Select((b, i) => (byte)(b ^ key[i % 12])).ToArray();
        Assert.Equal(expected, FileDecrypt.DecryptForABBytes(file));
    }

    /// <summary>
    /// The text head is seven characters, the signature and a four-character file key. Six
    /// characters are too few and stay as they are; exactly seven leave an empty text.
    /// </summary>
    public static TheoryData<string, string, string> TextCases => new()
    {
        // what, scrambled text (before XOR), expected
        { "shorter than the head", "qovABC", "qovABC" },
        { "head only gives the empty text", "qovABCD", "" },
        { "no signature", "plain text, no head", "plain text, no head" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void TextsWithoutAWholeHeadComeBackAsTheyAre(string what, string input, string expected)
    {
        Assert.Equal(expected, FileDecrypt.DecryptForChat(input.ToCharArray(), FileDecrypt.DefaultStaticKey));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), FileDecrypt.DecryptForBytes(input.ToCharArray(), FileDecrypt.DefaultStaticKey));
        Assert.NotNull(what);
    }

    [Fact]
    public void TextKeyPutsTheFileKeyFirstTheReverseOfBundles()
    {
        // Plain zero characters show the key itself: file key "WXYZ", then the secret key.
        var scrambled = ("qovWXYZ" + new string('\0', 13)).ToCharArray();
        Assert.Equal("WXYZdap_wernW", FileDecrypt.DecryptForChat(scrambled, "dap_wern"));
        // The same head in a bundle puts the static key first, so the text and bundle routines
        // cannot share one key order. The 13th zero shows where each key starts over.
        var bundle = Bytes("qov", "WXYZ", new byte[13]);
        Assert.Equal("dap_wernWXYZd", Encoding.ASCII.GetString(FileDecrypt.DecryptForABBytes(bundle)));
    }

    /// <summary>
    /// An ASCII key changes only the low seven bits of a character. ASCII stays ASCII and both
    /// halves of a surrogate pair stay in their ranges, so the scrambled text can be stored as
    /// UTF-8 and read back without loss.
    /// </summary>
    [Theory]
    [InlineData("print('hello')")]
    [InlineData("勇者の剣 ⚔ — ü")]
    [InlineData("emoji 😀 pairs 𝄞 stay whole")]
    [InlineData("")]
    public void ScrambledTextsSurviveUtf8StorageWithNonAsciiCharacters(string plain)
    {
        var stored = Encoding.UTF8.GetBytes(Scrambler.Text(plain, FileDecrypt.DefaultStaticKey));
        var chars = Encoding.UTF8.GetChars(stored);

        Assert.Equal(plain, FileDecrypt.DecryptForChat(chars, FileDecrypt.DefaultStaticKey));
        Assert.Equal(Encoding.UTF8.GetBytes(plain), FileDecrypt.DecryptForBytes(chars, FileDecrypt.DefaultStaticKey));
    }

    [Fact]
    public void ALongTextGoesThroughTheVectorPath()
    {
        // 5000 characters from U+4E00 upwards, in a cycle of 500, so whole 16-bit values are at
        // stake and not just their low bytes.
        var plain = string.Concat(Enumerable.Range(0, 5000).Select(i => (char)('一' + i % 500)));
        var chars = Scrambler.Text(plain, "dap_wern").ToCharArray();
        Assert.Equal(plain, FileDecrypt.DecryptForChat(chars, "dap_wern"));
    }

    public static TheoryData<string, string?, bool, string> ConfigCases => new()
    {
        // what, body after the head (null: no head at all), scramble the body, expected
        { "head and scrambled body", "game_ver=5\nplatform=1", true, "ver=1@game_ver=5\nplatform=1" },
        { "head and plain body", "game_ver=5", false, "ver=1@game_ver=5" },
        { "head and nothing after", "", false, "ver=1@" },
        { "no head, scrambled", null, true, "game_ver=7" },
        { "no head, plain", null, false, "game_ver=7" },
    };

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void TheConfigurationKeepsItsPlainHead(string what, string? body, bool scramble, string expected)
    {
        // Without a head the whole text is scrambled or plain. With one, only what follows the "@"
        // is scrambled, and the expected value keeps the head with its "@".
        string text = body is null
            ? (scramble ? Scrambler.Text("game_ver=7", FileDecrypt.DefaultStaticKey) : "game_ver=7")
            : "ver=1@" + (scramble ? Scrambler.Text(body, FileDecrypt.DefaultStaticKey) : body);
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, FileDecrypt.DecryptFileForByte(bytes, Encoding.UTF8.GetString(bytes)));
        Assert.NotNull(what);
    }

    /// <summary>
    /// The text decides here: with no content the answer is empty even though two bytes are passed.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void AnEmptyConfigurationGivesTheEmptyText(string? content, string expected) =>
        Assert.Equal(expected, FileDecrypt.DecryptFileForByte([1, 2], content));

    /// <summary>
    /// What follows the "@" carries a signature, but it is unscrambled from the bytes; with none,
    /// only the head up to and including "@" is returned.
    /// </summary>
    [Fact]
    public void TheConfigurationWithoutBytesGivesItsHead() =>
        Assert.Equal("a=1@", FileDecrypt.DecryptFileForByte(null, "a=1@qovxxxxyz"));

    /// <summary>
    /// The head takes ten bytes and the array has one, so there is no tail to cut out and the head
    /// is returned without an exception.
    /// </summary>
    [Fact]
    public void TheConfigurationWithBytesShorterThanItsHeadGivesTheHead() =>
        Assert.Equal("long head@", FileDecrypt.DecryptFileForByte([1], "long head@x"));

    /// <summary>
    /// The setter has to check before it stores: after the exception the former key must still be
    /// in force.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ключ1234")]
    [InlineData("tab\tkey")]
    public void TheStaticKeySettingRefusesKeysThatCannotScrambleTextsSafely(string key)
    {
        Assert.Throws<ArgumentException>(() => FileDecrypt.StaticKey = key);
        Assert.Equal(FileDecrypt.DefaultStaticKey, FileDecrypt.StaticKey);
    }

    [Fact]
    public void TheStaticKeyIsASettingThatDefaultsToTheBuildValue()
    {
        Assert.Equal("dap_wern", FileDecrypt.StaticKey);
        FileDecrypt.StaticKey = "other-k3y";
        // The new key has nine characters, so the whole key is now 13 long. Thirteen zeros show it
        // exactly once, which proves that the period follows the key length and is not fixed at
        // 12.
        var file = Bytes("qov", "WXYZ", new byte[13]);
        Assert.Equal("other-k3yWXYZ", Encoding.ASCII.GetString(FileDecrypt.DecryptForABBytes(file)));
    }

    [Fact]
    public void TheBenchmarkRunsWithATinyCount()
    {
        var r = Bench.BenchDecrypt.Measure(4096, 1);
        Assert.True(r.DecryptMBps > 0 && r.CopyMBps > 0);
        Assert.Contains("memory copy", r.ToString());
    }
}
