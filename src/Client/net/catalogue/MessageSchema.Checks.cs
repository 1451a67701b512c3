/*
 * Validates a parsed schema and binds its type names, adding each finding with its source line to
 * a shared problem list instead of throwing, so one run can report many mistakes. Check drives
 * everything: it first passes every field type through Resolve, then tests wire types, then has
 * CheckCycles walk the bound records, and last compares messages with categories. The later steps
 * read the Record references and replaced field types that binding leaves behind, so binding must
 * stay first. A name that fails to bind keeps its old type, and the later steps pass over it.
 */
namespace Client.Net.Catalogue;

/// <summary>
/// The checks that run once the whole text is read: names bind to records and enumerations,
/// wire types hold only wire types, no record contains itself, and every category holds the
/// number of messages it declares.
/// </summary>
public sealed partial class MessageSchema
{
    private void Check(List<(int, string)> problems)
    {
        // Bind every name first: whether a record type is a wire type depends on its record.
        foreach (var fields in Records.Select(r => r.Fields).Concat(Messages.Select(m => m.Fields)))
        {
            for (int i = 0; i < fields.Count; i++)
            {
                var type = Resolve(fields[i].Type, fields[i].Line, problems);
                if (type is not null && !ReferenceEquals(type, fields[i].Type))
                {
                    // Only a changed type needs storing, as when a name turns out to be an
                    // enumeration; a record name is bound inside its existing type object.
                    fields[i] = fields[i] with { Type = type };
                }
            }
        }
        foreach (var record in Records.Where(r => !r.IsLocal))
        {
            // Unresolved types are left out so that an unknown name does not bring a second,
            // misleading complaint about wire form.
            foreach (var field in record.Fields.Where(f => !f.Type.IsWire && !Unresolved(f.Type)))
            {
                problems.Add((field.Line, $"record {record.Name} is carried by messages, but field {field.Name} has the client-side type {field.Type}"));
            }
        }
        foreach (var message in Messages)
        {
            foreach (var field in message.Fields.Where(f => !f.Type.IsWire && !Unresolved(f.Type)))
            {
                problems.Add((field.Line, $"message {message.Name}: field {field.Name} has the client-side type {field.Type}, which has no wire form"));
            }
        }
        CheckCycles(problems);
        // ToDictionary throws on a repeated key, so category values must be unique by this point.
        var categories = Categories.ToDictionary(c => c.Value);
        foreach (var message in Messages)
        {
            if (!categories.ContainsKey(message.Category))
            {
                problems.Add((message.Line, $"message {message.Name} is in category {message.Category}, which is not declared"));
            }
        }
        foreach (var category in Categories)
        {
            // Messages of an undeclared category count towards no category here; the loop above
            // reports them.
            int count = Messages.Count(m => m.Category == category.Value);
            if (count != category.DeclaredCount)
            {
                problems.Add((category.Line, $"category {category.Name} declares {category.DeclaredCount} messages but holds {count}"));
            }
        }
    }

    /// <summary>A record name that did not resolve (already reported).</summary>
    private static bool Unresolved(SchemaType type) =>
        (type.Kind == FieldKind.Record && type.Record is null)
        || (type.Element is not null && Unresolved(type.Element))
        || (type.Tail is not null && Unresolved(type.Tail));

    /// <summary>Binds names to records and enumerations; returns the bound type or null after a problem.</summary>
    private SchemaType? Resolve(SchemaType type, int line, List<(int, string)> problems)
    {
        switch (type.Kind)
        {
            case FieldKind.List:
            {
                var element = Resolve(type.Element!, line, problems);
                // The tail is resolved even when the element failed, so unknown names in both are
                // reported.
                var tail = type.Tail is null ? null : Resolve(type.Tail, line, problems);
                if (element is null || (type.Tail is not null && tail is null))
                {
                    return null;
                }
                // A list is rebuilt only if a part was replaced: a list of a record stays the same
                // object, a list of an enumeration becomes a new one.
                return ReferenceEquals(element, type.Element) && ReferenceEquals(tail, type.Tail) ? type : SchemaType.ListOf(element, tail);
            }
            case FieldKind.Array:
            {
                var element = Resolve(type.Element!, line, problems);
                return element is null ? null : ReferenceEquals(element, type.Element) ? type : SchemaType.ArrayOf(element);
            }
            case FieldKind.Record:
                // Records are looked up before enumerations, so a record wins if both share a
                // name.
                if (_records.TryGetValue(type.Name!, out var record))
                {
                    type.Record = record;
                    return type;
                }
                if (_enums.ContainsKey(type.Name!))
                {
                    return SchemaType.Named(FieldKind.Enum, type.Name!);
                }
                problems.Add((line, $"unknown record type '{type.Name}'"));
                return null;
            default:
                return type;
        }
    }

    private void CheckCycles(List<(int, string)> problems)
    {
        // A record is absent until reached, 1 while on the current path and 2 once all it holds
        // has been walked.
        var state = new Dictionary<RecordDef, int>();
        foreach (var record in Records)
        {
            Visit(record, new Stack<RecordDef>());
        }

        void Visit(RecordDef record, Stack<RecordDef> path)
        {
            if (state.TryGetValue(record, out int s))
            {
                // Meeting a 1 closes a cycle; a 2 is merely a record used in several places.
                if (s == 1)
                {
                    // A stack enumerates from its top, hence Reverse; SkipWhile drops the records
                    // leading into the cycle. With X holding A, A holding B and B holding A, the
                    // path X, A, B gives "A -> B -> A".
                    var names = path.Reverse().SkipWhile(r => r != record).Select(r => r.Name).Append(record.Name);
                    problems.Add((record.Line, $"record {record.Name} contains itself: {string.Join(" -> ", names)}"));
                }
                return;
            }
            state[record] = 1;
            path.Push(record);
            foreach (var field in record.Fields)
            {
                foreach (var inner in RecordsIn(field.Type))
                {
                    Visit(inner, path);
                }
            }
            path.Pop();
            state[record] = 2;
        }
    }

    /// <summary>
    /// Yields records nested at any depth in elements and tails, so a record holding a list of
    /// itself also counts as a cycle.
    /// </summary>
    private static IEnumerable<RecordDef> RecordsIn(SchemaType type)
    {
        if (type.Record is not null)
        {
            yield return type.Record;
        }
        foreach (var inner in new[] { type.Element, type.Tail })
        {
            if (inner is not null)
            {
                foreach (var r in RecordsIn(inner))
                {
                    yield return r;
                }
            }
        }
    }
}
