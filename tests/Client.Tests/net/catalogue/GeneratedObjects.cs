/*
 * Converts between the schema codec's loose value trees and typed message objects. In a tree, a
 * record is a dictionary keyed by schema field name, a list is a sequence of values, and anything
 * else is a boxed value. Fill and ToObject call each other to build objects from a tree, Extract
 * and ToValue do the reverse, and both directions find fields through Member. Get stands apart: it
 * walks a path written by hand.
 */
using System.Collections;
using System.Reflection;
using Client.Net.Catalogue;
using MsgGen;

namespace Client.Tests.Net.Catalogue;

/// <summary>
/// Moves value trees into generated message objects and back by reflection, member by member
/// as the schema names them, so a test can compare the generated classes with the schema codec.
/// </summary>
public static class GeneratedObjects
{
    /// <summary>
    /// The tree must hold a value for each field; a missing name throws instead of leaving the
    /// default in place.
    /// </summary>
    public static void Fill(object target, List<FieldDef> fields, IReadOnlyDictionary<string, object?> values)
    {
        foreach (var field in fields)
        {
            var member = Member(target.GetType(), field);
            member.SetValue(target, ToObject(member.FieldType, field.Type, values[field.Name]));
        }
    }

    public static Dictionary<string, object?> Extract(object source, List<FieldDef> fields)
    {
        var values = new Dictionary<string, object?>();
        foreach (var field in fields)
        {
            // Stored under the schema's name, not the C# member's, so that the result can be
            // compared directly with a decoded tree.
            values[field.Name] = ToValue(field.Type, Member(source.GetType(), field).GetValue(source));
        }
        return values;
    }

    /// <summary>Reads a member by path: "a", "a.b", "a[2].b", or "a#" for a list's count.</summary>
    public static object? Get(object root, string path)
    {
        object? current = root;
        // For "PlayerList[1].Item.pid" this takes the list and its second element, then Item, then
        // pid.
        foreach (var part in path.Split('.'))
        {
            string name = part;
            int? index = null;
            // The count sign is cut off first, because the index parsing below expects a closing
            // bracket as the last character.
            bool count = name.EndsWith('#');
            if (count)
            {
                name = name[..^1];
            }
            int bracket = name.IndexOf('[');
            if (bracket >= 0)
            {
                index = int.Parse(name[(bracket + 1)..^1]);
                name = name[..bracket];
            }
            // Finds public fields by the exact name in the path; unlike Member, it does not map
            // schema names to C# names.
            var field = current!.GetType().GetField(name) ?? throw new InvalidOperationException($"{current.GetType().Name} has no member {name}");
            current = field.GetValue(current);
            if (index is not null)
            {
                current = ((IList)current!)[index.Value];
            }
            if (count)
            {
                current = ((IList)current!).Count;
            }
        }
        return current;
    }

    private static FieldInfo Member(Type owner, FieldDef field)
    {
        // An @ before a C# keyword exists only in source text; reflection knows the field without
        // it.
        string name = CatalogueGenerator.MemberName(field.Name, owner.Name).TrimStart('@');
        return owner.GetField(name) ?? throw new InvalidOperationException($"{owner.Name} has no member {name} for field {field.Name}");
    }

    private static object? ToObject(Type clrType, SchemaType type, object? value)
    {
        switch (type.Kind)
        {
            case FieldKind.Record:
                var record = Activator.CreateInstance(clrType)!;
                Fill(record, type.Record!.Fields, (IReadOnlyDictionary<string, object?>)value!);
                return record;
            case FieldKind.List:
                var list = (IList)Activator.CreateInstance(clrType)!;
                // The list type must be generic with its element type as first argument, as in
                // List<T>.
                var elementType = clrType.GetGenericArguments()[0];
                foreach (var element in (IEnumerable<object?>)value!)
                {
                    if (type.Tail is null)
                    {
                        list.Add(ToObject(elementType, type.Element!, element));
                        continue;
                    }
                    // In a list with a tail, each element is followed by one more value. The tree
                    // holds the pair as a dictionary with two fixed keys, the generated class as
                    // an object with the fields Item and Tail.
                    var entry = Activator.CreateInstance(elementType)!;
                    var values = (IReadOnlyDictionary<string, object?>)element!;
                    var item = elementType.GetField("Item")!;
                    var tail = elementType.GetField("Tail")!;
                    item.SetValue(entry, ToObject(item.FieldType, type.Element!, values[SchemaCodec.ItemKey]));
                    tail.SetValue(entry, ToObject(tail.FieldType, type.Tail, values[SchemaCodec.TailKey]));
                    list.Add(entry);
                }
                return list;
            default:
                // SetValue would silently widen an int into a long field, so a wrong member type
                // has to be caught here.
                Assert.Equal(clrType, value!.GetType());
                return value;
        }
    }

    private static object? ToValue(SchemaType type, object? value)
    {
        switch (type.Kind)
        {
            case FieldKind.Record:
                return Extract(value!, type.Record!.Fields);
            case FieldKind.List:
                var list = new List<object?>();
                foreach (var element in (IEnumerable)value!)
                {
                    if (type.Tail is null)
                    {
                        list.Add(ToValue(type.Element!, element));
                        continue;
                    }
                    // Undoes the pairing done in ToObject, with the same two keys.
                    var t = element.GetType();
                    list.Add(new Dictionary<string, object?>
                    {
                        [SchemaCodec.ItemKey] = ToValue(type.Element!, t.GetField("Item")!.GetValue(element)),
                        [SchemaCodec.TailKey] = ToValue(type.Tail, t.GetField("Tail")!.GetValue(element)),
                    });
                }
                return list;
            default:
                return value;
        }
    }
}
