namespace Client.Net.Catalogue;

/// <summary>What a field holds. The first group has a wire form; the second exists only in client-side records.</summary>
public enum FieldKind
{
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    Float32,
    String,
    Buffer,
    Record,
    List,

    Bool,
    Callback,
    Object,
    GameObject,
    Enum,
    Array,
}

/// <summary>Which way a message travels.</summary>
public enum MessageDirection
{
    /// <summary>Sent by the client to a server ("c2s").</summary>
    ToServer,

    /// <summary>Sent by a server to the client ("s2c").</summary>
    ToClient,

    /// <summary>Between servers, or either way ("any").</summary>
    Any,
}

/// <summary>A field type: a scalar, a record reference, a list (with an optional tail after each element) or a client-side type.</summary>
public sealed class SchemaType
{
    private SchemaType(FieldKind kind, string? name, SchemaType? element, SchemaType? tail)
    {
        Kind = kind;
        Name = name;
        Element = element;
        Tail = tail;
    }

    public FieldKind Kind { get; }

    /// <summary>Record or enumeration name for <see cref="FieldKind.Record"/> and <see cref="FieldKind.Enum"/>.</summary>
    public string? Name { get; }

    /// <summary>Element type of a list or array.</summary>
    public SchemaType? Element { get; }

    /// <summary>A field that follows every element of a list on the wire ("list&lt;T+U&gt;"), or null.</summary>
    public SchemaType? Tail { get; }

    /// <summary>The record a <see cref="FieldKind.Record"/> type names, set when the schema is resolved.</summary>
    public RecordDef? Record { get; internal set; }

    /// <summary>True when the type has a wire form (it and everything inside it).</summary>
    public bool IsWire => Kind switch
    {
        FieldKind.List => Element!.IsWire && (Tail is null || Tail.IsWire),
        FieldKind.Record => Record is { IsLocal: false },
        _ => Kind <= FieldKind.Buffer,
    };

    public static SchemaType Scalar(FieldKind kind) => new(kind, null, null, null);

    public static SchemaType Named(FieldKind kind, string name) => new(kind, name, null, null);

    public static SchemaType ListOf(SchemaType element, SchemaType? tail) => new(FieldKind.List, null, element, tail);

    public static SchemaType ArrayOf(SchemaType element) => new(FieldKind.Array, null, element, null);

    public override string ToString() => Kind switch
    {
        FieldKind.List => Tail is null ? $"list<{Element}>" : $"list<{Element}+{Tail}>",
        FieldKind.Array => $"{Element}[]",
        FieldKind.Record or FieldKind.Enum => Name!,
        _ => SchemaTypeNames.NameOf(Kind),
    };
}

/// <summary>One field of a record or message, in declared order.</summary>
public sealed record FieldDef(string Name, SchemaType Type, int Line);

/// <summary>A record type: its fields in wire order. Local records are client-side data with no wire form.</summary>
public sealed class RecordDef(string name, bool isLocal, int line)
{
    public string Name { get; } = name;

    public bool IsLocal { get; } = isLocal;

    public int Line { get; } = line;

    public List<FieldDef> Fields { get; } = new();
}

/// <summary>A message: category, id, name, direction and fields in wire order.</summary>
public sealed class MessageDef(byte category, short id, string name, MessageDirection direction, bool usedByClient, int line)
{
    public byte Category { get; } = category;

    public short Id { get; } = id;

    public string Name { get; } = name;

    public MessageDirection Direction { get; } = direction;

    /// <summary>The client's own classes (not only the scripts) build or read this message.</summary>
    public bool UsedByClient { get; } = usedByClient;

    public int Line { get; } = line;

    /// <summary>The dispatch key, category × 65536 + id.</summary>
    public int Key => MessageKey.Make(Category, Id);

    public List<FieldDef> Fields { get; } = new();
}

/// <summary>A value of the category enumeration and the number of messages it is declared to hold.</summary>
public sealed record CategoryDef(byte Value, string Name, int DeclaredCount, int Line);

/// <summary>An enumeration used by client-side records.</summary>
public sealed class EnumDef(string name, int line)
{
    public string Name { get; } = name;

    public int Line { get; } = line;

    public List<(string Name, int Value)> Members { get; } = new();
}

/// <summary>The dispatch key of a message.</summary>
public static class MessageKey
{
    /// <summary>category × 65536 + id, the id taken as an unsigned 16-bit value.</summary>
    public static int Make(byte category, short id) => (category << 16) | (ushort)id;
}

/// <summary>The spelling of the scalar types in the schema text.</summary>
public static class SchemaTypeNames
{
    private static readonly (string Name, FieldKind Kind)[] Scalars =
    {
        ("byte", FieldKind.Byte), ("int16", FieldKind.Int16), ("uint16", FieldKind.UInt16),
        ("int32", FieldKind.Int32), ("uint32", FieldKind.UInt32), ("int64", FieldKind.Int64),
        ("float32", FieldKind.Float32), ("string", FieldKind.String), ("buffer", FieldKind.Buffer),
        ("bool", FieldKind.Bool), ("callback", FieldKind.Callback), ("object", FieldKind.Object),
        ("gameobject", FieldKind.GameObject),
    };

    public static bool TryScalar(string text, out FieldKind kind)
    {
        foreach (var (name, k) in Scalars)
        {
            if (name == text)
            {
                kind = k;
                return true;
            }
        }
        kind = default;
        return false;
    }

    public static string NameOf(FieldKind kind)
    {
        foreach (var (name, k) in Scalars)
        {
            if (k == kind)
            {
                return name;
            }
        }
        return kind.ToString();
    }
}
