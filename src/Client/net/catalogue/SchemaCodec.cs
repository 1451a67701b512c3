/*
 * Walks a message's field types alongside a tree of plain values, in both directions. Encode goes
 * through WriteFields and WriteValue, Decode through ReadFields and ReadValue, and each pair
 * recurses for records and lists. The two switches over FieldKind must stay mirror images, or
 * written data can't be read back. Writing passes the field path down as it goes, while reading
 * builds it from FieldError only once something fails; callers see a ProtocolException either way.
 * The codec holds no state between calls apart from its schema.
 */
using System.Globalization;

namespace Client.Net.Catalogue;

/// <summary>
/// Writes and reads any message of a schema from a tree of plain values: a record or message
/// is a <c>Dictionary&lt;string, object?&gt;</c> keyed by field name, a list is a
/// <c>List&lt;object?&gt;</c> (an element with a tail field is a dictionary with "Item" and
/// "Tail"), scalars are byte, short, ushort, int, uint, long, float, string and byte[] for an
/// embedded frame. Writing accepts any integer type that fits the field. Decoding a payload
/// rejects a short field and bytes left over, naming the field.
/// </summary>
public sealed class SchemaCodec
{
    /// <summary>
    /// Writer and reader share these keys, so a decoded list with tails can be encoded again as it
    /// is.
    /// </summary>
    public const string ItemKey = "Item";
    public const string TailKey = "Tail";

    public SchemaCodec(MessageSchema schema)
    {
        Schema = schema;
    }

    public MessageSchema Schema { get; }

    /// <summary>
    /// For callers that treat an unknown message as an error; Schema.Find returns null instead.
    /// </summary>
    public MessageDef Require(byte category, short id) =>
        Schema.Find(category, id) ?? throw new ProtocolException($"no message {category}/{id} in the catalogue");

    /// <summary>The payload of a message (its fields, without the frame head).</summary>
    public byte[] Encode(MessageDef message, IReadOnlyDictionary<string, object?> values)
    {
        var writer = new ByteFieldWriter();
        Encode(message, values, writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Fields go to the writer as they are encoded, so when a later field fails, the earlier ones
    /// have already been pushed.
    /// </summary>
    public void Encode(MessageDef message, IReadOnlyDictionary<string, object?> values, IFieldWriter writer)
    {
        WriteFields(message.Name, message.Fields, values, writer);
    }

    /// <summary>Decodes a whole payload; fails on a short field or trailing bytes.</summary>
    public Dictionary<string, object?> Decode(MessageDef message, byte[] payload) => Decode(message, payload, 0, payload.Length);

    public Dictionary<string, object?> Decode(MessageDef message, byte[] buffer, int offset, int count)
    {
        var reader = new ByteFieldReader(buffer, offset, count);
        // Stays outside the try because errors from this call already begin with the message name
        // and key; inside it they would get that prefix twice.
        var values = Decode(message, reader);
        try
        {
            // Reading the fields stops after the last one, so this call is what turns leftover
            // bytes into an error.
            reader.ExpectEnd();
        }
        catch (ProtocolException e)
        {
            throw new ProtocolException($"{message.Name} ({message.Category}/{message.Id}): {e.Message}", e);
        }
        return values;
    }

    /// <summary>Reads the message's fields from the reader's position; leaves what follows unread.</summary>
    public Dictionary<string, object?> Decode(MessageDef message, IFieldReader reader) =>
        ReadFields($"{message.Name} ({message.Category}/{message.Id})", message.Fields, reader);

    private static void WriteFields(string path, List<FieldDef> fields, IReadOnlyDictionary<string, object?> values, IFieldWriter writer)
    {
        // Declared order is wire order: nothing on the wire names a field, so reordering a schema
        // block changes the format.
        foreach (var field in fields)
        {
            // A missing key fails here, while a key holding null fails in WriteValue as "got
            // nothing". Extra keys in values are ignored.
            if (!values.TryGetValue(field.Name, out var value))
            {
                throw new ProtocolException($"{path}.{field.Name}: no value given");
            }
            WriteValue(path + "." + field.Name, field.Type, value, writer);
        }
    }

    private static void WriteValue(string path, SchemaType type, object? value, IFieldWriter writer)
    {
        try
        {
            switch (type.Kind)
            {
                case FieldKind.Byte: writer.PushByte(Integer<byte>(value)); break;
                case FieldKind.Int16: writer.PushShort(Integer<short>(value)); break;
                case FieldKind.UInt16: writer.PushUShort(Integer<ushort>(value)); break;
                case FieldKind.Int32: writer.PushInt(Integer<int>(value)); break;
                // Pushed as an int with the same 32 bits: 4294967295 goes out as -1, and ReadValue
                // casts it back. Without unchecked, a build with overflow checks would throw on
                // values above int.MaxValue.
                case FieldKind.UInt32: writer.PushInt(unchecked((int)Integer<uint>(value))); break;
                case FieldKind.Int64: writer.PushInt64(Integer<long>(value)); break;
                case FieldKind.Float32:
                    // No conversion is made here: a double or an int is rejected, unlike the
                    // integer kinds.
                    writer.PushFloat(value is float f ? f : throw Mismatch(value, "float"));
                    break;
                case FieldKind.String:
                    writer.PushString(value as string ?? throw Mismatch(value, "string (an absent text is written as \"\")"));
                    break;
                case FieldKind.Buffer:
                    FieldCodec.PushBuffer(writer, value as byte[] ?? throw Mismatch(value, "byte[]"));
                    break;
                case FieldKind.Record:
                    // Record is filled in when the schema is resolved, so a type that comes
                    // straight from ParseType can't be written.
                    WriteFields(path, type.Record!.Fields, value as IReadOnlyDictionary<string, object?> ?? throw Mismatch(value, "record dictionary"), writer);
                    break;
                case FieldKind.List:
                    // A List<string> matches through covariance, but a List<int> does not, because
                    // variance excludes value types; its elements must be boxed in a
                    // List<object?>.
                    var list = value as IReadOnlyList<object?> ?? throw Mismatch(value, "list");
                    // The count goes before the elements, since the reader needs it to know how
                    // many to read.
                    FieldCodec.PushCount(writer, list.Count);
                    for (int i = 0; i < list.Count; i++)
                    {
                        string at = $"{path}[{i}]";
                        if (type.Tail is null)
                        {
                            WriteValue(at, type.Element!, list[i], writer);
                            continue;
                        }
                        var entry = list[i] as IReadOnlyDictionary<string, object?> ?? throw new ProtocolException($"{at}: expected a dictionary with \"{ItemKey}\" and \"{TailKey}\"");
                        // A missing Item or Tail becomes null and then fails in WriteValue with
                        // its full path, as in "Name.items[2].Tail".
                        WriteValue(at + "." + ItemKey, type.Element!, entry.GetValueOrDefault(ItemKey), writer);
                        WriteValue(at + "." + TailKey, type.Tail, entry.GetValueOrDefault(TailKey), writer);
                    }
                    break;
                default:
                    throw new ProtocolException($"type {type} has no wire form");
            }
        }
        catch (ProtocolException e) when (!e.Message.StartsWith(path, StringComparison.Ordinal))
        {
            // Adds the path to bare messages, such as those from Integer or Mismatch. An error
            // from a deeper level already starts with a longer path that begins with this one, so
            // the filter lets it through unchanged.
            throw new ProtocolException($"{path}: {e.Message}", e);
        }
    }

    private static Dictionary<string, object?> ReadFields(string path, List<FieldDef> fields, IFieldReader reader)
    {
        try
        {
            return ReadFields(fields, reader);
        }
        catch (FieldError e)
        {
            // Joins the message head to the collected path, giving for example "Name
            // (3/7).items[2].id: ...". InnerException is the ProtocolException that started the
            // failure.
            throw new ProtocolException($"{path}{e.Path}: {e.InnerException!.Message}", e.InnerException);
        }
    }

    // The path of a failing field is put together only when a read fails, from the inside out.
    private static Dictionary<string, object?> ReadFields(List<FieldDef> fields, IFieldReader reader)
    {
        var values = new Dictionary<string, object?>(fields.Count, StringComparer.Ordinal);
        foreach (var field in fields)
        {
            // A ProtocolException means this field's own read failed and starts a path. A
            // FieldError comes from a nested record or list and gets this field's name put in
            // front: "[2].id" becomes ".items[2].id".
            try
            {
                values[field.Name] = ReadValue(field.Type, reader);
            }
            catch (ProtocolException e)
            {
                throw new FieldError("." + field.Name, e);
            }
            catch (FieldError e)
            {
                // Wraps the first cause again rather than e, so however deep the nesting,
                // InnerException stays the ProtocolException.
                throw new FieldError("." + field.Name + e.Path, e.InnerException!);
            }
        }
        return values;
    }

    private static object? ReadValue(SchemaType type, IFieldReader reader)
    {
        switch (type.Kind)
        {
            case FieldKind.Byte: return reader.PopByte();
            case FieldKind.Int16: return reader.PopShort();
            case FieldKind.UInt16: return reader.PopUShort();
            case FieldKind.Int32: return reader.PopInt();
            // Reverses the cast made when writing: -1 becomes 4294967295.
            case FieldKind.UInt32: return unchecked((uint)reader.PopInt());
            case FieldKind.Int64: return reader.PopInt64();
            case FieldKind.Float32: return reader.PopFloat();
            case FieldKind.String: return FieldCodec.PopText(reader);
            case FieldKind.Buffer: return FieldCodec.PopBuffer(reader);
            case FieldKind.Record: return ReadFields(type.Record!.Fields, reader);
            case FieldKind.List:
                int count = FieldCodec.PopCount(reader);
                // The count comes from the data being read, so it reserves at most 256 slots up
                // front; a longer list grows as its elements arrive.
                var list = new List<object?>(Math.Min(count, 256));
                for (int i = 0; i < count; i++)
                {
                    // Records which half of an element is being read, for the catch blocks below.
                    // It stays empty for a list without a tail, giving "[2]" instead of
                    // "[2].Item".
                    string part = "";
                    try
                    {
                        if (type.Tail is null)
                        {
                            list.Add(ReadValue(type.Element!, reader));
                            continue;
                        }
                        // Must be set before the read it describes, or a failure would be blamed
                        // on the wrong half.
                        part = "." + ItemKey;
                        var item = ReadValue(type.Element!, reader);
                        part = "." + TailKey;
                        var tail = ReadValue(type.Tail, reader);
                        list.Add(new Dictionary<string, object?> { [ItemKey] = item, [TailKey] = tail });
                    }
                    catch (ProtocolException e)
                    {
                        throw new FieldError($"[{i}]{part}", e);
                    }
                    catch (FieldError e)
                    {
                        throw new FieldError($"[{i}]{part}{e.Path}", e.InnerException!);
                    }
                }
                return list;
            default:
                // Reached for the client-side kinds, such as Bool or Array. The enclosing
                // ReadFields catches it and adds the field's path.
                throw new ProtocolException($"type {type} has no wire form");
        }
    }

    /// <summary>A read failure on its way out, collecting the path of the field that failed.</summary>
    private sealed class FieldError(string path, Exception cause) : Exception(cause.Message, cause)
    {
        /// <summary>
        /// Each piece starts with "." or "[", so pieces can be joined without a separator.
        /// </summary>
        public string Path { get; } = path;
    }

    /// <summary>
    /// Turns a boxed integer of any built-in width into the field's type, or throws a
    /// ProtocolException without a path, which WriteValue then adds.
    /// </summary>
    private static T Integer<T>(object? value) where T : struct, IConvertible
    {
        if (value is T exact)
        {
            return exact;
        }
        // The explicit list keeps out float, double, bool and char. Convert.ChangeType would
        // accept some of these and round, turning 2.5 into 2.
        if (value is sbyte or byte or short or ushort or int or uint or long or ulong)
        {
            try
            {
                // Range-checked, not truncating: 300 for a byte or -1 for a ushort throws
                // OverflowException, while an int 200 becomes the byte 200.
                return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new ProtocolException($"value {value} does not fit {typeof(T).Name}");
            }
        }
        throw Mismatch(value, typeof(T).Name);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// after ?? or in a conditional.
    /// </summary>
    private static ProtocolException Mismatch(object? value, string expected) =>
        new($"expected {expected}, got {(value is null ? "nothing" : value.GetType().Name)}");
}
