/*
 * Pins down the built-in protocol schema and the parser that loads it. The first tests fix
 * category sizes, totals and the field lists of certain messages, so an accidental edit of the
 * schema shows up as a changed number or text. The rest feed small schemas to MessageSchema.Parse:
 * broken ones must fail with the right line number, and one valid text covers the less common
 * syntax. Named gathers the records a field type mentions.
 */
using Client.Net.Catalogue;

namespace Client.Tests.Net.Catalogue;

public class MessageSchemaTest
{
    private static MessageSchema Schema => MessageSchema.BuiltIn;

    [Theory]
    [InlineData(0, "MC_Auth", 36)]
    [InlineData(1, "MC_Login", 38)]
    [InlineData(2, "MC_Control", 0)]
    [InlineData(3, "MC_Entity", 0)]
    [InlineData(4, "MC_Scene", 105)]
    [InlineData(5, "MC_Player", 144)]
    [InlineData(6, "MC_Item", 26)]
    [InlineData(7, "MC_Quest", 21)]
    [InlineData(8, "MC_Download", 0)]
    [InlineData(12, "MC_Guild", 141)]
    [InlineData(13, "MC_City", 19)]
    [InlineData(14, "MC_Pet", 10)]
    [InlineData(15, "MC_Shop", 13)]
    [InlineData(16, "MC_Trade", 10)]
    [InlineData(17, "MC_Team", 42)]
    [InlineData(18, "MC_Activity", 41)]
    [InlineData(19, "MC_World", 30)]
    [InlineData(20, "MC_Relation", 11)]
    [InlineData(50, "MC_Test", 2)]
    [InlineData(51, "MC_GM", 48)]
    [InlineData(52, "MC_Cross", 155)]
    [InlineData(53, "MC_ChkGS", 0)]
    [InlineData(54, "MC_Exchange", 0)]
    [InlineData(56, "MC_OfflineReload", 2)]
    [InlineData(100, "MC_Cli_Max", 0)]
    public void EachCategoryHoldsItsMessages(int value, string name, int count)
    {
        var category = Assert.Single(Schema.Categories, c => c.Value == value);
        Assert.Equal(name, category.Name);
        Assert.Equal(count, Schema.MessagesOf((byte)value).Count());
        // The schema and the Msg enum both list the categories, and this keeps their names and
        // numbers in step.
        Assert.Equal(name, ((Msg)value).ToString());
    }

    [Fact]
    public void CatalogueTotals()
    {
        // The sum of the counts in the test above; adding a message means changing its category's
        // count there and this total.
        Assert.Equal(894, Schema.Messages.Count);
        Assert.Equal(25, Schema.Categories.Count);
        // Six of the 25 categories are declared with no messages, which leaves 19 in use.
        Assert.Equal(19, Schema.Messages.Select(m => m.Category).Distinct().Count());
        Assert.Equal(134, Schema.Records.Count);
        Assert.Equal(8, Schema.Records.Count(r => r.IsLocal));
        Assert.Equal(894, Schema.Messages.Select(m => m.Key).Distinct().Count());
        Assert.Equal(894, Schema.Messages.Select(m => m.Name).Distinct().Count());
    }

    [Fact]
    public void EveryNamedRecordResolvesAndMessagesCarryOnlyWireTypes()
    {
        foreach (var message in Schema.Messages)
        {
            foreach (var field in message.Fields)
            {
                // Types that exist only on the client, such as float32[], have no wire form and
                // must not appear in a message.
                Assert.True(field.Type.IsWire, $"{message.Name}.{field.Name}: {field.Type}");
                foreach (var record in Named(field.Type))
                {
                    // Same object, not just same name: the parser has to link each reference to
                    // the one shared definition.
                    Assert.Same(Schema.FindRecord(record.Name), record);
                }
            }
        }
    }

    /// <summary>
    /// A plus sign inside a list marks its tail: list&lt;PlayerInfo+string&gt; is a PlayerInfo
    /// followed by a string, for each element.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "errcode:int32 PlayerList:list<PlayerInfo+string>")]
    [InlineData(5, 378, "funcid:int16 datax:int64 datay:int64 dataz:int64 datas:string")]
    [InlineData(6, 218, "funcid:int16 datax:int64 datay:int64 dataz:int64 datas:string")]
    [InlineData(5, 431, "eventlist:list<PlayerEventData> opcode:int32")]
    [InlineData(4, 258, "eid:uint16 movetype:int16 pointcnt:int16 pospoint:list<int32>")]
    [InlineData(1, 50, "")]
    public void FieldsOfMessagesThatCallersDependOn(int category, int id, string fields)
    {
        var message = Schema.Find((byte)category, (short)id);
        Assert.NotNull(message);
        Assert.Equal(fields, string.Join(" ", message!.Fields.Select(f => $"{f.Name}:{f.Type}")));
    }

    [Fact]
    public void EventRecordsCarryTheirText()
    {
        var record = Schema.FindRecord("PlayerEventData")!;
        Assert.Equal("eventid:int32 datax:int64 datay:int64 dataz:int64 datas:string",
            string.Join(" ", record.Fields.Select(f => $"{f.Name}:{f.Type}")));
    }

    [Fact]
    public void MessageKeyIsCategoryTimes65536PlusId()
    {
        Assert.Equal(328058, Schema.Find(5, 378)!.Key);
        Assert.Equal(MsgFuncDataOperatorRequest.Key, MessageKey.Make(5, 378));
        // A negative id counts as its 16 bits: -1 is 65535, giving 4 * 65536 + 65535 = 0x0004FFFF.
        // Plain addition would give 0x0003FFFF, which is the key of id -1 in category 3.
        Assert.Equal(0x0004FFFF, MessageKey.Make(4, -1));
    }

    /// <summary>
    /// Each row is a schema text, the line to blame, counted from 1, and part of the problem text.
    /// A duplicate is blamed on the second declaration, a wrong message count on the category line,
    /// and a client-side type on the field that uses it. The id 40000 fails because ids are 16-bit
    /// signed, and records that contain each other are refused even through a list.
    /// </summary>
    public static TheoryData<string, int, string> BadSchemas => new()
    {
        { "category 1 MC_Login 1\nmessage 1/1 A c2s\n  x int32\nmessage 1/1 B c2s\n", 4, "key 1/1 is declared twice" },
        { "category 1 MC_Login 2\nmessage 1/1 A c2s\nmessage 1/2 A c2s\n", 3, "name A is declared twice" },
        { "category 1 MC_Login 1\nmessage 1/1 A c2s\n  x Missing\n", 3, "unknown record type 'Missing'" },
        { "category 1 MC_Login 1\nmessage 1/1 A c2s\n  x list<Missing>\n", 3, "unknown record type 'Missing'" },
        { "category 1 MC_Login 1\nmessage 1/1 A c2s\n  x int32\n  x int16\n", 4, "field x is declared twice" },
        { "category 1 MC_Login 2\nmessage 1/1 A c2s\n", 1, "declares 2 messages but holds 1" },
        { "message 9/1 A c2s\n", 1, "category 9, which is not declared" },
        { "category 1 MC_Login 1\nmessage 1/40000 A c2s\n", 2, "bad key '1/40000'" },
        { "category 1 MC_Login 1\nmessage 1/1 A up\n", 2, "bad direction 'up'" },
        { "category 1 MC_Login 0\nrecord R\n  a R\n", 2, "record R contains itself" },
        { "category 1 MC_Login 0\nrecord R\n  a list<S>\nrecord S\n  b R\n", 2, "R -> S -> R" },
        { "category 1 MC_Login 0\nrecord R\n  f float32[]\n", 3, "client-side type float32[]" },
        { "category 1 MC_Login 1\nrecord L local\n  b bool\nmessage 1/1 A c2s\n  l L\n", 5, "client-side type L" },
        { "category 1 MC_Login 0\nrecord R\n  a list<int32+int16+int16>\n", 3, "at most one tail" },
        { "category 1 MC_Login 0\n  stray int32\n", 2, "indented line outside" },
        { "category 1 MC_Login 0\nstruct R\n", 2, "unknown keyword 'struct'" },
        { "category 1 MC_Login 0\nrecord int32\n", 2, "built-in type" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void BadSchemaFailsWithItsLineNumber(string text, int line, string fragment)
    {
        var e = Assert.Throws<SchemaException>(() => MessageSchema.Parse(text, "test.schema"));
        // Searches all reported problems, since one bad text may break more than one rule.
        Assert.Contains(e.Problems, p => p.Line == line && p.Text.Contains(fragment));
        // The exception text must lead with the source name passed to Parse and the line, so a
        // reader can find the spot.
        Assert.Contains($"test.schema:{line}: ", e.Message);
    }

    [Fact]
    public void CommentsBlankLinesAndLocalTypesLoad()
    {
        var schema = MessageSchema.Parse(
            "# head\n\ncategory 1 MC_Login 1 # trailing comment\nenum Kind\n  A 0\n  B -1\n" +
            "record L local\n  k Kind\n  f float32[]\n  g list<gameobject>\nrecord W\n  v uint32\n" +
            "message 1/-3 M any client\n  w list<W+string>\n  b buffer\n");
        // The local record L holds client-side types and still loads, because no message refers to
        // it.
        var message = Assert.Single(schema.Messages);
        Assert.Equal((short)-3, message.Id);
        // Comes from the word "client" at the end of the message line.
        Assert.True(message.UsedByClient);
        Assert.Equal(MessageDirection.Any, message.Direction);
        Assert.Equal("list<W+string> buffer", string.Join(" ", message.Fields.Select(f => f.Type.ToString())));
        Assert.Equal(FieldKind.Enum, schema.FindRecord("L")!.Fields[0].Type.Kind);
        Assert.Equal(2, schema.FindEnum("Kind")!.Members.Count);
    }

    /// <summary>
    /// Yields the type's own record, then searches the list element and the tail. For
    /// list&lt;PlayerInfo+string&gt; that gives PlayerInfo alone. It does not go into a record's
    /// own fields, so records nested there are not visited.
    /// </summary>
    private static IEnumerable<RecordDef> Named(SchemaType type)
    {
        if (type.Kind == FieldKind.Record)
        {
            Assert.NotNull(type.Record);
            yield return type.Record!;
        }
        foreach (var inner in new[] { type.Element, type.Tail }.Where(t => t is not null))
        {
            foreach (var r in Named(inner!))
            {
                yield return r;
            }
        }
    }
}
