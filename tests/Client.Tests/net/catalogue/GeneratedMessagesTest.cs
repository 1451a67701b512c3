/*
 * Holds the generated message classes to the schema they come from. One test sends sample values
 * for each schema message through both the schema codec and the generated class and compares bytes
 * and values; another regenerates the sources and compares them with the files on disk. Because
 * the codec and the classes share one schema, they could agree and both be wrong, so the last test
 * uses layouts written by hand, which Parse, Push and Expected turn into bytes and expected
 * values. PrefixReader lets such a layout stop before the message's last field.
 */
using Client.Net;
using Client.Net.Catalogue;
using MsgGen;

namespace Client.Tests.Net.Catalogue;

public class GeneratedMessagesTest
{
    private static readonly MessageSchema Schema = MessageSchema.BuiltIn;
    private static readonly SchemaCodec Codec = new(Schema);

    /// <summary>
    /// One case per message key, so a failure names the message that broke and the others still
    /// run.
    /// </summary>
    public static TheoryData<int> AllKeys()
    {
        var data = new TheoryData<int>();
        foreach (var message in Schema.Messages)
        {
            data.Add(message.Key);
        }
        return data;
    }

    /// <summary>
    /// Sample values written by the schema encoder and by the generated writer give the same
    /// bytes, and both the schema decoder and the generated reader get the values back.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllKeys))]
    public void EveryMessageRoundTripsThroughSchemaCodecAndGeneratedClass(int key)
    {
        var def = Schema.FindByKey(key)!;
        for (int seed = 0; seed < 3; seed++)
        {
            // Three seeds per key, spaced so that no two messages share one: key 65537 gives
            // 458759 to 458761, and the next key starts at 458766. A failing case can be run again
            // with the same seed.
            var values = SampleValues.For(def, key * 7 + seed);
            byte[] bySchema = Codec.Encode(def, values);

            var message = MessageFactory.Create(key)!;
            GeneratedObjects.Fill(message, def.Fields, values);
            var writer = new ByteFieldWriter();
            message.Write(writer);
            // Compared as hex text, so a failure shows the bytes around the first difference.
            Assert.Equal(Hex.Of(bySchema), Hex.Of(writer.WrittenSpan));

            var decoded = Codec.Decode(def, bySchema);
            // Difference gives null when both trees agree, and otherwise a text that the failed
            // assertion prints.
            Assert.Null(SampleValues.Difference(values, decoded, def.Name));

            var read = MessageFactory.Create(key)!;
            var reader = new ByteFieldReader(bySchema);
            read.Read(reader);
            // Without this, a generated reader that skipped the last fields could leave bytes
            // behind unnoticed.
            reader.ExpectEnd();
            Assert.Null(SampleValues.Difference(values, GeneratedObjects.Extract(read, def.Fields), def.Name));

            // Cut short anywhere, or with a stray byte after it, the payload is refused by both.
            var cuts = new List<byte[]> { bySchema.Append((byte)0).ToArray() };
            // An empty payload, such as the ping's, cannot be cut shorter, so it is tried just
            // with the stray byte.
            if (bySchema.Length > 0)
            {
                // Next(n) gives 0 to n - 1, so at least one byte is missing, and possibly all of
                // them. The fixed seed cuts at the same place on each run.
                cuts.Add(bySchema[..new Random(seed).Next(bySchema.Length)]);
            }
            foreach (var bad in cuts)
            {
                Assert.Throws<ProtocolException>(() => Codec.Decode(def, bad));
                // ReadPayload is used here instead of Read because it must refuse leftover bytes
                // as well; its error has to begin with the message name so that a log shows which
                // message was malformed.
                var e = Assert.Throws<ProtocolException>(() => MessageFactory.Create(key)!.ReadPayload(bad));
                Assert.StartsWith(def.Name, e.Message);
            }
        }
    }

    [Fact]
    public void CheckedInClassesMatchTheSchema()
    {
        string root = GeneratedOutput.FindRoot(AppContext.BaseDirectory);
        var schema = MessageSchema.Parse(File.ReadAllText(Path.Combine(root, GeneratedOutput.SchemaPath)), "protocol.schema");
        // The schema text built into the library must equal the file on disk; otherwise the other
        // tests, which use BuiltIn, would check a different schema from the one the classes are
        // generated from.
        Assert.Equal(MessageSchema.ReadBuiltInText(), File.ReadAllText(Path.Combine(root, GeneratedOutput.SchemaPath)));
        // Generates the classes in memory and lists the files that differ from the ones on disk;
        // nothing is written, so a stale class has to be regenerated with the tool. The failure
        // text names at most ten.
        var stale = GeneratedOutput.Differences(Path.Combine(root, GeneratedOutput.OutputPath), CatalogueGenerator.Generate(schema));
        Assert.True(stale.Count == 0, "run tools/MsgGen: " + string.Join(", ", stale.Take(10)));
    }

    [Fact]
    public void FactoryAndNameTableCoverEveryMessage()
    {
        foreach (var def in Schema.Messages)
        {
            var message = MessageFactory.Create(def.Category, def.Id);
            Assert.NotNull(message);
            Assert.Equal(def.Name, message!.GetType().Name);
            Assert.Equal((def.Category, def.Id), (message.MessageCategory, message.MessageId));
            Assert.Equal(def.Name, MessageNames.Get(def.Category, def.Id));
        }
        // Category 2 is declared but holds no messages, so 2/1 is a well-formed key with nothing
        // behind it: the factory and TryGet give null, while Get falls back to a text made from
        // the two numbers.
        Assert.Null(MessageFactory.Create(2, 1));
        Assert.Equal("Msg(2:1)", MessageNames.Get(2, 1));
        Assert.Null(MessageNames.TryGet(2, 1));
    }

    [Fact]
    public void ConstantsCarryCategoryIdAndKey()
    {
        Assert.Equal(1, MsgEnterServerRequest.Category);
        Assert.Equal((short)1, MsgEnterServerRequest.Id);
        Assert.Equal((byte)Msg.MC_Player, MsgFuncDataOperatorRequest.Category);
        // 5 * 65536 + 378, the same key that packet routing uses.
        Assert.Equal(328058, MsgFuncDataOperatorRequest.Key);
    }

    [Fact]
    public void PingHasAnEmptyPayload()
    {
        var writer = new ByteFieldWriter();
        new MsgPing().Write(writer);
        Assert.Equal(0, writer.Length);
    }

    /// <summary>
    /// Frames laid out field by field as the login and player-state handlers read them: name,
    /// wire type and value, in wire order ("list#" is a list's count). The generated reader
    /// must give back each value under that name. A case that lays out every field also checks
    /// that the generated writer makes the same bytes.
    /// </summary>
    [Theory]
    // Role list: errcode, the count, then each role record followed by one more string.
    [InlineData("1/2", "errcode:int32=0 PlayerList#:int16=2 " +
        "PlayerList[0].Item.pid:int64=9001 PlayerList[0].Item.level:int16=45 PlayerList[0].Item.PlayerName:string=名字 " +
        "PlayerList[0].Item.Gender:int16=1 PlayerList[0].Item.mclass:int16=2 PlayerList[0].Item.sid:int16=3 " +
        "PlayerList[0].Item.sceneid:int16=4 PlayerList[0].Item.state:int16=5 PlayerList[0].Item.lefttime:int16=6 " +
        "PlayerList[0].Item.cloth:int32=7 PlayerList[0].Item.weapon:int32=8 PlayerList[0].Item.wings:int32=9 " +
        "PlayerList[0].Item.weapon2:int32=10 PlayerList[0].Item.suit_effect_id:int32=11 PlayerList[0].Tail:string=extra " +
        "PlayerList[1].Item.pid:int64=9002 PlayerList[1].Item.level:int16=1 PlayerList[1].Item.PlayerName:string=b " +
        "PlayerList[1].Item.Gender:int16=0 PlayerList[1].Item.mclass:int16=0 PlayerList[1].Item.sid:int16=0 " +
        "PlayerList[1].Item.sceneid:int16=0 PlayerList[1].Item.state:int16=0 PlayerList[1].Item.lefttime:int16=0 " +
        "PlayerList[1].Item.cloth:int32=0 PlayerList[1].Item.weapon:int32=0 PlayerList[1].Item.wings:int32=0 " +
        "PlayerList[1].Item.weapon2:int32=0 PlayerList[1].Item.suit_effect_id:int32=-1 PlayerList[1].Tail:string=")]
    [InlineData("1/2", "errcode:int32=17 PlayerList#:int16=0")]
    [InlineData("1/1", "fullChannelId:string= aid:int32=77 channelId:int32=3 platformId:int32=0 deviceId:string=dev-1 token:int32=-9")]
    [InlineData("1/6", "errcode:int32=0 pid:int64=123456789012")]
    [InlineData("1/7", "pid:int64=123456789012")]
    [InlineData("1/112", "EncryptID:int32=2 KeyID:int32=5")]
    // Player messages.
    [InlineData("5/6", "mName:string=n mPid:int64=5 mJob:int16=2 mGender:int16=1 cloth:int32=11 wing:int32=12 weapon:int32=13 weapon2:int32=14")]
    [InlineData("5/13", "opcode:int16=3 type:int16=44 data:int64=-7")]
    [InlineData("5/79", "type:int16=44 data:int64=7")]
    [InlineData("5/30", "bagslot:int16=60 pkvalue:int32=-1 identify:int32=2 cloth:int32=3 weapon:int32=4 weapon2:int32=5 " +
        "capitals#:int16=2 capitals[0].type:int16=1 capitals[0].value:int32=300 capitals[1].type:int16=2 capitals[1].value:int32=400")]
    [InlineData("5/31", "type:int16=1 value:int64=4294967596 opcode:int32=0")]
    [InlineData("5/161", "errcode:int32=1")]
    [InlineData("5/211", "errcode:int32=2")]
    [InlineData("5/301", "errcode:int32=3")]
    [InlineData("5/250", "eventid:int32=8 datax:int64=1 datay:int64=2 dataz:int64=3")]
    [InlineData("5/280", "wType:int16=3 reviveTime:int32=30 killname:string=boss")]
    [InlineData("5/332", "nowtime:int32=1700000000 timezone:int32=8")]
    [InlineData("5/344", "funcid:int16=12 errcode:int32=0")]
    [InlineData("5/381", "funcid:int16=12 datax:int64=1 datay:int64=2 dataz:int64=3 datas:string=1,2,3")]
    [InlineData("5/412", "text:string=hello")]
    [InlineData("5/418", "voiceUrl:string=v rootDownUrl:string=r")]
    [InlineData("5/430", "exdatalist#:int16=1 exdatalist[0].propid:int32=70000 exdatalist[0].propvalue:int64=9")]
    [InlineData("5/431", "eventlist#:int16=2 eventlist[0].eventid:int32=1 eventlist[0].datax:int64=2 eventlist[0].datay:int64=3 " +
        "eventlist[0].dataz:int64=4 eventlist[0].datas:string=a eventlist[1].eventid:int32=5 eventlist[1].datax:int64=6 " +
        "eventlist[1].datay:int64=7 eventlist[1].dataz:int64=8 eventlist[1].datas:string=b opcode:int32=0")]
    [InlineData("5/436", "PropList#:int16=2 PropList[0].type:int16=1 PropList[0].data:int64=10 PropList[1].type:int16=2 PropList[1].data:int64=20")]
    [InlineData("5/437", "type:int32=4 data:string=t")]
    // Scene messages.
    [InlineData("4/4", "funcid:int16=3 errcode:int32=0")]
    [InlineData("4/15", "posx:int32=100 posy:int32=-200")]
    [InlineData("4/22", "skillid:int16=9 errcode:int32=1")]
    [InlineData("4/81", "errcode:int32=0 eid:uint16=65000 sceneid:int16=3 posx:int16=4 posy:int16=5")]
    [InlineData("4/200", "prop:int32=6 data:int16=-1")]
    [InlineData("4/201", "prop:int32=6 data:int32=-1")]
    [InlineData("4/202", "prop:int32=6 data:int64=-1")]
    [InlineData("4/245", "pid:int64=77 name:string=p sceneid:int32=3 x:int16=1 y:int16=2")]
    [InlineData("4/256", "errcode:int32=0")]
    // Activity messages.
    [InlineData("18/100", "eventtimeid:int32=1 eventstate:int32=2 unstarttimeid:int32=3")]
    [InlineData("18/102", "ActOrBoss:int16=1 sid:int32=2 state:int16=3 statetime:int32=4")]
    public void GeneratedReaderFollowsTheHandlersReadingOrder(string key, string layout)
    {
        var parts = key.Split('/');
        var message = MessageFactory.Create(byte.Parse(parts[0]), short.Parse(parts[1]))!;
        // Items are split at spaces, so a value in a layout cannot contain one. An empty text is
        // written as nothing after the equals sign.
        var fields = layout.Split(' ').Select(Parse).ToList();
        var writer = new ByteFieldWriter();
        foreach (var (_, type, text) in fields)
        {
            // All fields are written before anything is read, in the order of the layout; a list
            // count is written like any other int16, just ahead of the list's elements.
            Push(writer, type, text);
        }
        byte[] bytes = writer.ToArray();

        // Handlers read a prefix and leave the rest, so past the laid-out fields the reader gives zeros.
        var reader = new PrefixReader(bytes);
        message.Read(reader);
        foreach (var (path, type, text) in fields)
        {
            object? actual = GeneratedObjects.Get(message, path);
            // Get returns a list's count as an int, while the layout gives it as int16. Boxed
            // values of different types are not equal, so the count is narrowed first:
            // "PlayerList#:int16=2" compares (short)2 with (short)2.
            Assert.Equal(Expected(type, text), actual is int count && path.EndsWith('#') ? (short)count : actual);
        }

        // If no read ran past the end, the layout covered the whole message, so its bytes must be
        // used up and written back identically. After a partial layout the writer would add the
        // zero fields too, and the bytes could not match.
        if (!reader.ReadPastEnd)
        {
            Assert.Equal(bytes.Length, reader.Position);
            var again = new ByteFieldWriter();
            message.Write(again);
            Assert.Equal(Hex.Of(bytes), Hex.Of(again.WrittenSpan));
        }
    }

    /// <summary>
    /// Splits at the first colon and the first equals sign: "PlayerList#:int16=2" gives
    /// "PlayerList#", "int16" and "2". Later signs of either kind stay in the value.
    /// </summary>
    private static (string Path, string Type, string Text) Parse(string item)
    {
        int colon = item.IndexOf(':'), equals = item.IndexOf('=');
        return (item[..colon], item[(colon + 1)..equals], item[(equals + 1)..]);
    }

    private static void Push(ByteFieldWriter writer, string type, string text)
    {
        switch (type)
        {
            case "int16": writer.PushShort(short.Parse(text)); break;
            case "uint16": writer.PushUShort(ushort.Parse(text)); break;
            case "int32": writer.PushInt(int.Parse(text)); break;
            case "int64": writer.PushInt64(long.Parse(text)); break;
            case "string": writer.PushString(text); break;
            // A mistyped type name in a layout stops the test here, before Expected could treat it
            // as text.
            default: throw new InvalidOperationException(type);
        }
    }

    /// <summary>
    /// The boxed type matters as much as the number: an int64 field must come back as a long, so
    /// each wire type is parsed to its own CLR type.
    /// </summary>
    private static object Expected(string type, string text) => type switch
    {
        "int16" => short.Parse(text),
        "uint16" => ushort.Parse(text),
        "int32" => int.Parse(text),
        "int64" => long.Parse(text),
        _ => text,
    };

    /// <summary>Reads a frame as the connection's packets do: past the end, zeros and empty texts.</summary>
    private sealed class PrefixReader(byte[] bytes) : IFieldReader
    {
        private readonly ByteFieldReader _inner = new(bytes);

        /// <summary>
        /// Set by the first read that finds too few bytes and not cleared again. A layout that ends
        /// exactly where the message ends leaves it false.
        /// </summary>
        public bool ReadPastEnd { get; private set; }

        public int Position => _inner.Position;

        public byte PopByte() => Fits(1) ? _inner.PopByte() : default;

        public short PopShort() => Fits(2) ? _inner.PopShort() : default;

        public ushort PopUShort() => Fits(2) ? _inner.PopUShort() : default;

        public int PopInt() => Fits(4) ? _inner.PopInt() : default;

        public long PopInt64() => Fits(8) ? _inner.PopInt64() : default;

        public float PopFloat() => Fits(4) ? _inner.PopFloat() : default;

        /// <summary>
        /// Tests for two bytes only, the least a string takes up; a text cut off after that is left
        /// to the inner reader. Past the end it gives null, not an empty string.
        /// </summary>
        public string? PopString() => Fits(2) ? _inner.PopString() : null;

        /// <summary>
        /// Consumes nothing when it refuses. With three bytes left, PopInt gives 0 and sets the
        /// flag, yet a following PopShort would still read two of those bytes.
        /// </summary>
        private bool Fits(int width)
        {
            if (_inner.Remaining >= width)
            {
                return true;
            }
            ReadPastEnd = true;
            return false;
        }
    }
}
