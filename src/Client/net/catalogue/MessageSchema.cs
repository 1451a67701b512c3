/*
 * Turns line-based schema text into ordered lists and the lookup tables behind the Find methods.
 * Parse creates an empty schema, and Read walks the lines, sending each unindented one to the
 * reader for its keyword and each indented one to the block that is open. The readers don't throw
 * on bad text: they add to one shared problem list and carry on, so a single failed load can
 * report many lines. Check runs only after a clean read, and a schema leaves Parse only when the
 * problem list is still empty.
 */
using System.Globalization;

namespace Client.Net.Catalogue;

/// <summary>
/// The protocol's message catalogue, loaded from the line-based schema text (format in
/// docs/protocol-schema.md) and checked as a whole: every type resolves, no key or name is
/// declared twice, wire types hold only wire types, no record contains itself and each
/// category holds the number of messages it declares. Any problem fails the load with its
/// line number.
/// </summary>
public sealed partial class MessageSchema
{
    /// <summary>Name of the schema that ships inside the client assembly.</summary>
    public const string BuiltInResourceName = "Client.Net.Catalogue.protocol.schema";

    /// <summary>
    /// The text is parsed on first use of BuiltIn, not when the type loads. Lazy also keeps an
    /// exception thrown by this factory, so after a failed load later uses throw the same error
    /// again.
    /// </summary>
    private static readonly Lazy<MessageSchema> _builtIn = new(() => Parse(ReadBuiltInText(), "protocol.schema"));

    /// <summary>
    /// Keyed by MessageKey.Make: category 3, id 5 is stored under 3 × 65536 + 5 = 196613.
    /// ReadMessage fills it together with Messages, and the two must hold the same definitions.
    /// </summary>
    private readonly Dictionary<int, MessageDef> _byKey = new();
    /// <summary>
    /// Records and enums share one space of names, because a field's type text does not say which
    /// of the two it means. ClaimTypeName looks in both tables before either is added to. Names are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, RecordDef> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDef> _enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Private, so outside code cannot build an empty, unchecked schema.
    /// </summary>
    private MessageSchema() { }

    public List<CategoryDef> Categories { get; } = new();

    /// <summary>
    /// Filled together with _enums; adding to only one of them would make this list and FindEnum
    /// disagree.
    /// </summary>
    public List<EnumDef> Enums { get; } = new();

    /// <summary>Record types in declared order.</summary>
    public List<RecordDef> Records { get; } = new();

    /// <summary>Messages in declared order.</summary>
    public List<MessageDef> Messages { get; } = new();

    /// <summary>The catalogue that ships with the client (loaded once).</summary>
    public static MessageSchema BuiltIn => _builtIn.Value;

    /// <summary>
    /// Depends on the resource being embedded under exactly the name in BuiltInResourceName; any
    /// other name gives a null stream and the exception below.
    /// </summary>
    public static string ReadBuiltInText()
    {
        using var stream = typeof(MessageSchema).Assembly.GetManifestResourceStream(BuiltInResourceName)
            ?? throw new InvalidOperationException($"the client assembly lacks its schema resource {BuiltInResourceName}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Returns null for an unknown message. A negative id works too, because the key takes its low
    /// 16 bits: category 2, id -1 looks up 131072 + 65535 = 196607.
    /// </summary>
    public MessageDef? Find(byte category, short id) => _byKey.GetValueOrDefault(MessageKey.Make(category, id));

    public MessageDef? FindByKey(int key) => _byKey.GetValueOrDefault(key);

    public RecordDef? FindRecord(string name) => _records.GetValueOrDefault(name);

    public EnumDef? FindEnum(string name) => _enums.GetValueOrDefault(name);

    /// <summary>
    /// Evaluated lazily: each enumeration scans Messages again and yields matches in declared
    /// order.
    /// </summary>
    public IEnumerable<MessageDef> MessagesOf(byte category) => Messages.Where(m => m.Category == category);

    /// <summary>Loads and checks a schema text; <paramref name="source"/> names it in error lines.</summary>
    public static MessageSchema Parse(string text, string source = "schema")
    {
        var schema = new MessageSchema();
        var problems = new List<(int, string)>();
        schema.Read(text, problems);
        // Checking a half-read schema would add follow-on errors, such as a type that does not
        // resolve only because its own declaration line was malformed.
        if (problems.Count == 0)
        {
            schema.Check(problems);
        }
        if (problems.Count > 0)
        {
            throw new SchemaException(source, problems);
        }
        return schema;
    }

    private void Read(string text, List<(int, string)> problems)
    {
        // At most one of these two is set when an indented line arrives, and it decides how that
        // line is read. Both are null before the first block and after a category line or an
        // unknown keyword.
        List<FieldDef>? fields = null;
        EnumDef? currentEnum = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            // Splitting on \n and dropping a trailing \r accepts both line-ending styles without
            // shifting the line numbers.
            string raw = lines[i].TrimEnd('\r');
            // A # starts a comment anywhere in the line; there is no way to quote it. Only the end
            // is trimmed, since leading white space marks a line as part of a block.
            int hash = raw.IndexOf('#');
            string content = (hash >= 0 ? raw[..hash] : raw).TrimEnd();
            // Blank and comment-only lines are skipped before the block state is touched, so they
            // don't close a block. This also guarantees that content[0] exists below.
            if (content.Trim().Length == 0)
            {
                continue;
            }
            // Spaces separate words, so a type must be written without them: "list<A+B>" is one
            // word, "list<A + B>" is three and fails the word count in ReadField.
            var words = content.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool indented = char.IsWhiteSpace(content[0]);
            if (indented)
            {
                if (fields is not null)
                {
                    ReadField(words, line, fields, problems);
                }
                else if (currentEnum is not null)
                {
                    ReadEnumMember(words, line, currentEnum, problems);
                }
                else
                {
                    problems.Add((line, "an indented line outside a record, message or enum block"));
                }
                continue;
            }
            // Every unindented line closes the open block, even when that line turns out to be
            // invalid.
            fields = null;
            currentEnum = null;
            switch (words[0])
            {
                case "category":
                    ReadCategory(words, line, problems);
                    break;
                case "enum":
                    currentEnum = ReadEnum(words, line, problems);
                    break;
                case "record":
                    // This is the record's own list, so ReadField appends straight into the
                    // definition. A record whose name is taken is still returned, and its fields
                    // are checked although it is never registered.
                    fields = ReadRecord(words, line, problems)?.Fields;
                    break;
                case "message":
                    fields = ReadMessage(words, line, problems)?.Fields;
                    break;
                default:
                    problems.Add((line, $"unknown keyword '{words[0]}' (expected category, enum, record or message)"));
                    break;
            }
            // A block that failed to start still swallows its indented lines quietly.
            fields ??= words[0] is "record" or "message" ? new List<FieldDef>() : null;
            // This enum is never registered. Its lines still pass through ReadEnumMember, so a
            // malformed member is reported, but not as a line outside a block.
            currentEnum ??= words[0] == "enum" ? new EnumDef("?", line) : null;
        }
    }

    private void ReadCategory(string[] words, int line, List<(int, string)> problems)
    {
        // NumberStyles.None allows digits only, so a sign is rejected, and 256 fails because it
        // does not fit a byte. The message count is just stored here, since the messages may come
        // later in the text.
        if (words.Length != 4 || !byte.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out byte value)
            || !IsIdentifier(words[2]) || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
        {
            problems.Add((line, "expected 'category <value 0-255> <Name> <message count>'"));
            return;
        }
        // Value is tested before name, so a line that repeats both gives one problem. The first
        // declaration stays in force.
        if (Categories.Any(c => c.Value == value))
        {
            problems.Add((line, $"category {value} is declared twice"));
        }
        else if (Categories.Any(c => c.Name == words[2]))
        {
            problems.Add((line, $"category name {words[2]} is declared twice"));
        }
        else
        {
            Categories.Add(new CategoryDef(value, words[2], count, line));
        }
    }

    private EnumDef? ReadEnum(string[] words, int line, List<(int, string)> problems)
    {
        if (words.Length != 2 || !IsIdentifier(words[1]))
        {
            problems.Add((line, "expected 'enum <Name>'"));
            return null;
        }
        var def = new EnumDef(words[1], line);
        // Returning the new, unregistered definition keeps the members that follow out of the enum
        // that already owns the name.
        if (!ClaimTypeName(def.Name, line, problems))
        {
            return def;
        }
        _enums[def.Name] = def;
        Enums.Add(def);
        return def;
    }

    private static void ReadEnumMember(string[] words, int line, EnumDef def, List<(int, string)> problems)
    {
        if (words.Length != 2 || !IsIdentifier(words[0])
            || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            problems.Add((line, "expected '<Member> <integer value>' inside an enum"));
            return;
        }
        // Only names must be unique; two members may share one value.
        if (def.Members.Any(m => m.Name == words[0]))
        {
            problems.Add((line, $"enum member {def.Name}.{words[0]} is declared twice"));
            return;
        }
        def.Members.Add((words[0], value));
    }

    private RecordDef? ReadRecord(string[] words, int line, List<(int, string)> problems)
    {
        // The third word is optional but must be exactly "local"; any other word fails the shape
        // test below rather than being ignored.
        bool local = words.Length == 3 && words[2] == "local";
        if (words.Length < 2 || words.Length > 3 || !IsIdentifier(words[1]) || (words.Length == 3 && !local))
        {
            problems.Add((line, "expected 'record <Name>' or 'record <Name> local'"));
            return null;
        }
        var def = new RecordDef(words[1], local, line);
        if (ClaimTypeName(def.Name, line, problems))
        {
            _records[def.Name] = def;
            Records.Add(def);
        }
        return def;
    }

    /// <summary>
    /// Tests run from shape to key, name, direction and uniqueness, and stop at the first failure,
    /// so a line gives at most one problem. Null means no definition could be built; a duplicate
    /// still returns one, so that its fields are checked.
    /// </summary>
    private MessageDef? ReadMessage(string[] words, int line, List<(int, string)> problems)
    {
        const string shape = "expected 'message <category>/<id> <Name> <c2s|s2c|any> [client]'";
        if (words.Length < 4 || words.Length > 5 || (words.Length == 5 && words[4] != "client"))
        {
            problems.Add((line, shape));
            return null;
        }
        // "3/-2" gives category 3 and id -2, stored under key 196608 + 65534 = 262142. "3/1/2"
        // splits into three parts and is rejected.
        var key = words[1].Split('/');
        if (key.Length != 2 || !byte.TryParse(key[0], NumberStyles.None, CultureInfo.InvariantCulture, out byte category)
            || !short.TryParse(key[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short id))
        {
            problems.Add((line, $"bad key '{words[1]}': the category is 0-255 and the id a signed 16-bit number"));
            return null;
        }
        if (!IsIdentifier(words[2]))
        {
            problems.Add((line, $"bad message name '{words[2]}'"));
            return null;
        }
        MessageDirection direction;
        switch (words[3])
        {
            case "c2s": direction = MessageDirection.ToServer; break;
            case "s2c": direction = MessageDirection.ToClient; break;
            case "any": direction = MessageDirection.Any; break;
            default:
                problems.Add((line, $"bad direction '{words[3]}': {shape}"));
                return null;
        }
        // A fifth word can only be "client" by this point, so the word count alone sets the flag.
        var def = new MessageDef(category, id, words[2], direction, words.Length == 5, line);
        if (_byKey.TryGetValue(def.Key, out var other))
        {
            problems.Add((line, $"message key {category}/{id} is declared twice (first at line {other.Line})"));
            return def;
        }
        // Names must be unique across all categories, not just within one.
        if (Messages.FirstOrDefault(m => m.Name == def.Name) is { } same)
        {
            problems.Add((line, $"message name {def.Name} is declared twice (first at line {same.Line})"));
            return def;
        }
        _byKey[def.Key] = def;
        Messages.Add(def);
        return def;
    }

    private static void ReadField(string[] words, int line, List<FieldDef> fields, List<(int, string)> problems)
    {
        if (words.Length != 2 || !IsIdentifier(words[0]))
        {
            problems.Add((line, "expected '<field name> <type>'"));
            return;
        }
        // SchemaCodec stores values by field name, so a repeated name would make one field's value
        // overwrite the other's.
        if (fields.Any(f => f.Name == words[0]))
        {
            problems.Add((line, $"field {words[0]} is declared twice in its block"));
            return;
        }
        var type = ParseType(words[1], out string? error);
        if (type is null)
        {
            problems.Add((line, $"bad type '{words[1]}': {error}"));
            return;
        }
        fields.Add(new FieldDef(words[0], type, line));
    }

    /// <summary>Parses a type text: a scalar, a name, "list&lt;T&gt;", "list&lt;T+U&gt;" or "T[]".</summary>
    public static SchemaType? ParseType(string text, out string? error)
    {
        // A null return comes with error set; on success error stays null.
        error = null;
        // The suffix is tested first, so "list<int32>[]" is an array of lists and "int32[][]" an
        // array of arrays. A bare "[]" fails because its element text is empty.
        if (text.EndsWith("[]", StringComparison.Ordinal))
        {
            var element = ParseType(text[..^2], out error);
            return element is null ? null : SchemaType.ArrayOf(element);
        }
        if (text.StartsWith("list<", StringComparison.Ordinal) && text.EndsWith('>'))
        {
            string inner = text[5..^1];
            // Depth keeps the + of a nested list from splitting the outer one. In
            // "list<list<byte+int16>+int32>" the first + lies at depth 1 and is passed over, so
            // the element is "list<byte+int16>" and the tail "int32".
            int depth = 0, plus = -1;
            for (int i = 0; i < inner.Length; i++)
            {
                if (inner[i] == '<') depth++;
                else if (inner[i] == '>') depth--;
                else if (inner[i] == '+' && depth == 0)
                {
                    if (plus >= 0)
                    {
                        error = "a list element takes at most one tail field";
                        return null;
                    }
                    plus = i;
                }
            }
            var element = ParseType(plus >= 0 ? inner[..plus] : inner, out error);
            if (element is null)
            {
                return null;
            }
            SchemaType? tail = null;
            // A trailing + as in "list<int32+>" leaves an empty tail text, which fails to parse.
            if (plus >= 0 && (tail = ParseType(inner[(plus + 1)..], out error)) is null)
            {
                return null;
            }
            return SchemaType.ListOf(element, tail);
        }
        // Must come before the identifier test, because a scalar name such as "byte" is also a
        // valid identifier.
        if (SchemaTypeNames.TryScalar(text, out var kind))
        {
            return SchemaType.Scalar(kind);
        }
        // An undeclared name passes here, so a field can refer to a type declared further down.
        if (IsIdentifier(text))
        {
            // Record or enumeration: decided when the schema is resolved.
            return SchemaType.Named(FieldKind.Record, text);
        }
        error = "not a scalar, a type name, list<...> or ...[]";
        return null;
    }

    /// <summary>
    /// Only tests the name and reports a clash; the caller must add the definition to its table and
    /// list when this returns true.
    /// </summary>
    private bool ClaimTypeName(string name, int line, List<(int, string)> problems)
    {
        if (_records.TryGetValue(name, out var record))
        {
            problems.Add((line, $"type name {name} is declared twice (first at line {record.Line})"));
            return false;
        }
        if (_enums.TryGetValue(name, out var other))
        {
            problems.Add((line, $"type name {name} is declared twice (first at line {other.Line})"));
            return false;
        }
        // "list" is tested separately because it is not in the scalar table.
        if (SchemaTypeNames.TryScalar(name, out _) || name == "list")
        {
            problems.Add((line, $"type name {name} is a built-in type"));
            return false;
        }
        return true;
    }

    /// <summary>
    /// ASCII only, and the length test guards text[0]. Since &lt;, &gt;, +, [ and ] are excluded, a
    /// declared name can't be confused with type syntax.
    /// </summary>
    private static bool IsIdentifier(string text) =>
        text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
