/*
 * Builds value trees that match a message's schema and compares two such trees, for tests that
 * need values for an arbitrary message. For seeds one generator and hands it down through Fields
 * and Value, which call each other for nested records, so a tree follows from the seed and the
 * schema order. Difference walks two trees side by side and returns the path of the first
 * mismatch, or null when they agree. Both halves share the same shapes: dictionaries for records,
 * lists for repeated values, byte arrays for buffers and boxed primitives for the rest.
 */
using Client.Net.Catalogue;

namespace Client.Tests.Net.Catalogue;

/// <summary>
/// Value trees for any message, drawn from the schema with a seeded generator: edge values of
/// each integer width, texts with multi-byte characters, lists of zero to three elements.
/// </summary>
public static class SampleValues
{
    private static readonly string[] Texts = { "", "a", "名字", "héllo wörld", "x y\tz", new string('w', 300) };

    public static Dictionary<string, object?> For(MessageDef message, int seed)
    {
        var random = new Random(seed);
        return Fields(message.Fields, random, 0);
    }

    private static Dictionary<string, object?> Fields(List<FieldDef> fields, Random random, int depth)
    {
        var values = new Dictionary<string, object?>();
        foreach (var field in fields)
        {
            values[field.Name] = Value(field.Type, random, depth);
        }
        return values;
    }

    private static object? Value(SchemaType type, Random random, int depth)
    {
        // Drawn for every kind, even those that ignore it, so moving or skipping this draw shifts
        // all later values that a given seed produces. One value in four is an edge value.
        bool edge = random.Next(4) == 0;
        switch (type.Kind)
        {
            case FieldKind.Byte: return edge ? byte.MaxValue : (byte)random.Next(256);
            // The upper bound of Next is exclusive; the + 1, computed as int, lets short.MaxValue
            // itself come up.
            case FieldKind.Int16: return edge ? short.MinValue : (short)random.Next(short.MinValue, short.MaxValue + 1);
            case FieldKind.UInt16: return edge ? ushort.MaxValue : (ushort)random.Next(ushort.MaxValue + 1);
            case FieldKind.Int32: return edge ? int.MinValue : random.Next(int.MinValue, int.MaxValue);
            case FieldKind.UInt32: return edge ? uint.MaxValue : (uint)random.NextInt64(uint.MaxValue);
            case FieldKind.Int64: return edge ? long.MaxValue : random.NextInt64(long.MinValue, long.MaxValue);
            case FieldKind.Float32: return (float)random.NextDouble();
            case FieldKind.String: return Texts[random.Next(Texts.Length)];
            case FieldKind.Buffer:
                var bytes = new byte[random.Next(6)];
                random.NextBytes(bytes);
                return bytes;
            case FieldKind.Record: return Fields(type.Record!.Fields, random, depth + 1);
            case FieldKind.List:
                // Lists at depth 4 or more stay empty, which ends the recursion when a record
                // contains a list of its own type.
                int count = depth > 3 ? 0 : random.Next(4);
                var list = new List<object?>();
                for (int i = 0; i < count; i++)
                {
                    // With a tail type, each element becomes a two-entry dictionary under the
                    // codec's keys, item drawn before tail.
                    list.Add(type.Tail is null
                        ? Value(type.Element!, random, depth + 1)
                        : new Dictionary<string, object?>
                        {
                            [SchemaCodec.ItemKey] = Value(type.Element!, random, depth + 1),
                            [SchemaCodec.TailKey] = Value(type.Tail, random, depth + 1),
                        });
                }
                return list;
            default:
                throw new InvalidOperationException($"no sample for {type}");
        }
    }

    /// <summary>Structural equality of two value trees, with the path of the first difference.</summary>
    public static string? Difference(object? expected, object? actual, string path = "")
    {
        switch (expected)
        {
            case IReadOnlyDictionary<string, object?> e when actual is IReadOnlyDictionary<string, object?> a:
                // With equal counts, finding every expected key also rules out extra keys, so one
                // pass over the expected side is enough.
                if (e.Count != a.Count)
                {
                    return $"{path}: {e.Count} fields, got {a.Count}";
                }
                foreach (var (key, value) in e)
                {
                    if (!a.TryGetValue(key, out var other))
                    {
                        return $"{path}.{key}: missing";
                    }
                    // Each level appends its part before going down, so from an empty path a
                    // mismatch reads like ".bosslist[0].bosstime".
                    if (Difference(value, other, path + "." + key) is { } d)
                    {
                        return d;
                    }
                }
                return null;
            case IReadOnlyList<object?> e when actual is IReadOnlyList<object?> a:
                if (e.Count != a.Count)
                {
                    return $"{path}: {e.Count} elements, got {a.Count}";
                }
                for (int i = 0; i < e.Count; i++)
                {
                    if (Difference(e[i], a[i], $"{path}[{i}]") is { } d)
                    {
                        return d;
                    }
                }
                return null;
            case byte[] e when actual is byte[] a:
                return e.AsSpan().SequenceEqual(a) ? null : $"{path}: bytes differ";
            default:
                // Containers of unlike shape land here too. The runtime type must match as well,
                // so a boxed (short)1 differs from a boxed 1, while two nulls are equal.
                return Equals(expected, actual) && expected?.GetType() == actual?.GetType()
                    ? null
                    : $"{path}: expected {expected} ({expected?.GetType().Name}), got {actual} ({actual?.GetType().Name})";
        }
    }
}
