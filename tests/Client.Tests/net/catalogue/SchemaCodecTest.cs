/*
 * Pins the byte layout that SchemaCodec produces and the errors it raises, using messages of the
 * built-in schema. Each test looks up a definition with Require, then encodes a dictionary keyed
 * by field name or decodes hex bytes. Expected payloads are literal hex, so a change that alters
 * encoding and decoding alike still shows up here. Refusals are expected as ProtocolException, in
 * several tests with the path of the offending field or the number of stray bytes in the text.
 */
using Client.Net;
using Client.Net.Catalogue;

namespace Client.Tests.Net.Catalogue;

public class SchemaCodecTest
{
    /// <summary>
    /// Shared by all tests; Require takes the category first and the message id second, so 19/121
    /// is Require(19, 121).
    /// </summary>
    private static readonly SchemaCodec Codec = new(MessageSchema.BuiltIn);

    [Fact]
    public void ListOfInt32IsCountThenElements()
    {
        var def = Codec.Require(4, 258);
        var payload = Codec.Encode(def, new Dictionary<string, object?>
        {
            ["eid"] = (ushort)1, ["movetype"] = (short)2, ["pointcnt"] = (short)3,
            ["pospoint"] = new List<object?> { 10, 20, 30 },
        });
        // Little-endian throughout: three two-byte fields, the two-byte list count 3, then 10, 20
        // and 30 in four bytes each, 6 + 2 + 12 = 20 bytes.
        Assert.Equal("01 00 02 00 03 00 03 00 0A 00 00 00 14 00 00 00 1E 00 00 00", Hex.Of(payload));
    }

    [Fact]
    public void NestedListsAreWrittenDepthFirstEachWithItsCount()
    {
        // 19/121: bosslist of BossData, each with its killers.
        var def = Codec.Require(19, 121);
        Assert.Equal("list<BossData>", def.Fields[0].Type.ToString());
        var killer = new Dictionary<string, object?>
        {
            ["killerpid"] = 7L, ["killername"] = "k", ["killerlvl"] = 1, ["killerjob"] = 2, ["killtime"] = 3,
        };
        var boss = new Dictionary<string, object?>
        {
            ["eventid"] = (short)5, ["bossstate"] = (short)1, ["bosstime"] = 9,
            ["killers"] = new List<object?> { killer },
        };
        var values = new Dictionary<string, object?> { [Assert.Single(def.Fields).Name] = new List<object?> { boss } };
        // The outer count 01 00 comes first, then the boss's own fields, then the inner count 01
        // 00 and the killer. The name "k" is a two-byte length and the byte 6B.
        Assert.Equal(
            "01 00 05 00 01 00 09 00 00 00 01 00 07 00 00 00 00 00 00 00 01 00 6B 01 00 00 00 02 00 00 00 03 00 00 00",
            Hex.Of(Codec.Encode(def, values)));
    }

    /// <summary>
    /// A four-byte errcode and an eight-byte pid make 12 bytes the exact fit. The first case has
    /// 13, the second stops two bytes into pid, and the third has nothing for errcode.
    /// </summary>
    [Theory]
    [InlineData("trailing", "00 00 00 00 01 00 00 00 00 00 00 00 FF", "1 trailing bytes")]
    [InlineData("short int64", "00 00 00 00 01 02", "MsgCreatePlayerResponse (1/6).pid: short field")]
    [InlineData("empty", "", "MsgCreatePlayerResponse (1/6).errcode: short field")]
    public void DecodingRejectsPayloadsThatDoNotFit(string _, string hex, string fragment)
    {
        var e = Assert.Throws<ProtocolException>(() => Codec.Decode(Codec.Require(1, 6), Hex.Parse(hex)));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void ShortFieldInsideAListNamesTheElement()
    {
        // 5/30 with a capital list that claims two elements and carries one.
        var bytes = Hex.Parse("01 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00 06 00 00 00 02 00 01 00 2C 01 00 00");
        // The count 02 00 is followed by six bytes, enough for the first element; reading the
        // second then fails at once, which gives the zero-based index 1.
        var e = Assert.Throws<ProtocolException>(() => Codec.Decode(Codec.Require(5, 30), bytes));
        Assert.Contains("capitals[1].type: short field", e.Message);
    }

    [Theory]
    [InlineData(5, 378)]
    [InlineData(6, 218)]
    public void FunctionRequestTextIsAStringNotA64BitZero(int category, int id)
    {
        var def = Codec.Require((byte)category, (short)id);
        var values = new Dictionary<string, object?>
        {
            ["funcid"] = (short)1, ["datax"] = 2L, ["datay"] = 3L, ["dataz"] = 4L, ["datas"] = 0L,
        };
        Assert.Throws<ProtocolException>(() => Codec.Encode(def, values));

        values["datas"] = "";
        var payload = Codec.Encode(def, values);
        // Two bytes for funcid, three 64-bit values, and an empty text that costs just its
        // two-byte length: 28 in all.
        Assert.Equal(2 + 3 * 8 + 2, payload.Length);

        // A frame built with an int64 0 in place of the text reads as an empty text followed by six stray bytes.
        var wrong = payload.Take(payload.Length - 2).Concat(new byte[8]).ToArray();
        Assert.Contains("6 trailing bytes", Assert.Throws<ProtocolException>(() => Codec.Decode(def, wrong)).Message);
    }

    [Theory]
    [InlineData("errcode", "nothing", "no value given")]
    [InlineData("errcode", "text", "expected Int32, got String")]
    [InlineData("errcode", "huge", "does not fit Int32")]
    public void EncodingRefusesMissingOrMistypedValues(string field, string kind, string fragment)
    {
        var values = new Dictionary<string, object?> { ["pid"] = 1L };
        // The kind "nothing" matches no case, so errcode stays out of the dictionary and is met as
        // missing. pid is valid throughout, which leaves errcode as the one field that can fail.
        switch (kind)
        {
            case "text": values[field] = "0"; break;
            case "huge": values[field] = long.MaxValue; break;
        }
        var e = Assert.Throws<ProtocolException>(() => Codec.Encode(Codec.Require(1, 6), values));
        Assert.Contains("MsgCreatePlayerResponse.errcode", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void WidensSmallerIntegersAndKeepsUnsigned32BitValues()
    {
        var def = Codec.Require(0, 111);
        // The given integers need not have the field's own type, but their value must fit it: 3L
        // is accepted here, while long.MaxValue is refused for an Int32 field.
        var payload = Codec.Encode(def, new Dictionary<string, object?>
        {
            ["serverid"] = (short)1, ["worldserverid"] = (byte)2, ["worldserverip"] = "ip", ["worldserverport"] = 3L,
        });
        var decoded = Codec.Decode(def, payload);
        Assert.Equal(1, decoded["serverid"]);
        Assert.Equal(3, decoded["worldserverport"]);

        var server = MessageSchema.BuiltIn.FindRecord("SvrInfo")!;
        Assert.Equal(FieldKind.UInt32, server.Fields.Last().Type.Kind);
    }

    [Fact]
    public void NegativeListCountReadsAsNoElements()
    {
        // FF FF is -1 as a signed 16-bit count. It has to yield an empty list, not an error or a
        // huge allocation.
        var decoded = Codec.Decode(Codec.Require(5, 436), Hex.Parse("FF FF"));
        Assert.Empty((List<object?>)decoded["PropList"]!);
    }

    [Fact]
    public void MessageWithoutFieldsIsAnEmptyPayload()
    {
        var def = Codec.Require(1, 50);
        Assert.Empty(Codec.Encode(def, new Dictionary<string, object?>()));
        Assert.Empty(Codec.Decode(def, Array.Empty<byte>()));
        // With no fields to read, a single byte already counts as trailing.
        Assert.Throws<ProtocolException>(() => Codec.Decode(def, new byte[] { 0 }));
    }
}
