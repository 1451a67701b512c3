/*
 * Parses template JSON into a tree of records, finds nodes by path and lists the references in
 * field values. Parse reads the text, then ParseNode recurses through the children and hands each
 * component to ParseComponent, which checks the shape of field values and keeps them as raw JSON.
 * Type names and reference targets are not looked up here; TemplateValues and TemplateCalls read
 * the same "$" keys again when values are converted and calls are bound. Find and References work
 * on a finished tree, and References relies on the shapes that parsing has checked.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>One component of a template node: its registered type name, enabled flag and field values.</summary>
public sealed record TemplateComponent(string Type, bool Enabled, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);

/// <summary>
/// One scene object of a template, with its components and children. <see cref="Ui"/> is the
/// node's own "ui" key: true or false when given, null when the node leaves it to its parent.
/// </summary>
public sealed record TemplateNode(
    string Name, bool Active, string Tag, int Layer, bool? Ui,
    IReadOnlyList<TemplateComponent> Components, IReadOnlyList<TemplateNode> Children);

/// <summary>A reference found in a template's field values.</summary>
public readonly record struct TemplateReference(string Kind, string Target, string? Bundle, string Where);

/// <summary>
/// The JSON form of an object template (docs/archive-format.md): a tree of nodes, each with a
/// name, flags, components with field values, and children. Field values may refer to objects
/// and components of the same template by path from its root ("" is the root, "Body/Button" a
/// descendant), and to assets by name. Parsing refuses what it cannot place, with the JSON path.
/// </summary>
public static class TemplateModel
{
    public const string ObjectKey = "$object";
    public const string ComponentKey = "$component";
    public const string TypeKey = "$type";
    public const string AssetKey = "$asset";
    public const string BundleKey = "$bundle";
    public const string CallKey = "$call";
    public const string ArgKey = "$arg";
    public const string FieldsKey = "$fields";
    /// <summary>
    /// The root is depth 0, so a node at depth 64 passes and one at 65 is refused. This also bounds
    /// the recursion of ParseNode.
    /// </summary>
    private const int MaxDepth = 64;

    public static TemplateNode Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Each child level nests two JSON levels, a list and an object, so a node at depth 65
            // sits at JSON level 131. That is below 256, so a tree that is merely too deep meets
            // the MaxDepth check, which gives its path, before the JSON reader gives up.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"template: not valid JSON: {e.Message}");
        }
        // The document is disposed once the whole tree is built, so nothing in the tree may still
        // point into it; ParseComponent clones the field values for this reason.
        using (doc) return ParseNode(doc.RootElement, "$", 0);
    }

    public static TemplateNode Parse(ReadOnlySpan<byte> utf8) => Parse(TextAsset.DecodeUtf8(utf8));

    /// <summary>The node at <paramref name="path"/> below <paramref name="root"/>, or null.</summary>
    public static TemplateNode? Find(TemplateNode root, string path)
    {
        var node = root;
        if (path.Length == 0 || path == ".") return node;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "Body//Button" and "/Body/Button" lead to the same node
            // as "Body/Button".
            if (part.Length == 0) continue;
            // The match is exact and case-sensitive; among siblings with the same name the first
            // one listed wins.
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Every reference in the template's field values, for checks at build time.</summary>
    public static IEnumerable<TemplateReference> References(TemplateNode root)
    {
        var found = new List<TemplateReference>();
        Walk(root, root.Name);
        return found;

        // The location text starts with the root's name, unlike the paths given to Find, which
        // leave it out. The field "sprite" of an Image on the child "Body" of "Menu" reads
        // "Menu/Body/Image.sprite".
        void Walk(TemplateNode node, string where)
        {
            foreach (var c in node.Components)
                foreach (var (field, value) in c.Fields) Collect(value, $"{where}/{c.Type}.{field}");
            foreach (var child in node.Children) Walk(child, where + "/" + child.Name);
        }

        void Collect(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                // Items share the location of their list; no index is added.
                foreach (var item in v.EnumerateArray()) Collect(item, where);
                return;
            }
            if (v.ValueKind != JsonValueKind.Object) return;
            // Plain data is no reference itself, but its members may hold some, so the search goes
            // down with the member's name added to the location.
            if (v.TryGetProperty(FieldsKey, out var data))
            {
                foreach (var p in data.EnumerateObject()) Collect(p.Value, where + "." + p.Name);
                return;
            }
            // A call is recorded by the component it runs on, in the same form as a $component
            // reference; its method, $type and $arg are left out.
            if (v.TryGetProperty(CallKey, out _) && v.TryGetProperty(ComponentKey, out var target)) found.Add(new("component", target.GetString() ?? "", null, where));
            else if (v.TryGetProperty(ObjectKey, out var o)) found.Add(new("object", o.GetString() ?? "", null, where));
            else if (v.TryGetProperty(ComponentKey, out var c)) found.Add(new("component", c.GetString() ?? "", null, where));
            else if (v.TryGetProperty(AssetKey, out var a))
                found.Add(new("asset", a.GetString() ?? "", v.TryGetProperty(BundleKey, out var b) ? b.GetString() : null, where));
        }
    }

    private static TemplateNode ParseNode(JsonElement e, string at, int depth)
    {
        if (depth > MaxDepth) throw Fail(at, $"the tree is deeper than {MaxDepth} levels");
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "a node must be an object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(at, "a node needs a \"name\" text");
        // Paths are split on "/", so a name holding one could never be reached by Find, and an
        // empty name would match a part that Find skips.
        if (name.Length == 0 || name.Contains('/')) throw Fail(at, $"the node name \"{name}\" is empty or holds \"/\"");
        var active = Bool(e, "active", true, at);
        // The key's presence is tested first so that "not given" stays null and apart from false.
        // Bool's fallback is therefore not used here.
        bool? ui = e.TryGetProperty("ui", out _) ? Bool(e, "ui", false, at) : null;
        var tag = e.TryGetProperty("tag", out var t) ? t.GetString() ?? "Untagged" : "Untagged";
        // A missing layer is 0. With the key given, 31 passes, while 32, -1 and 1.5 fail.
        var layer = e.TryGetProperty("layer", out var l) ? (l.TryGetInt32(out var li) && li is >= 0 and <= 31 ? li : throw Fail(at + ".layer", "a layer is 0 to 31")) : 0;
        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Fail(at + ".components", "must be a list");
            var i = 0;
            foreach (var c in cs.EnumerateArray()) components.Add(ParseComponent(c, $"{at}.components[{i++}]"));
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw Fail(at + ".children", "must be a list");
            var i = 0;
            foreach (var c in ch.EnumerateArray()) children.Add(ParseNode(c, $"{at}.children[{i++}]", depth + 1));
        }
        // A misspelt key such as "childs" is refused instead of being dropped silently. The check
        // comes after the children are parsed, so a fault deeper in the tree is reported first.
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "active" or "ui" or "tag" or "layer" or "components" or "children"))
                throw Fail(at, $"unknown key \"{p.Name}\"");
        return new TemplateNode(name, active, tag, layer, ui, components, children);
    }

    private static TemplateComponent ParseComponent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "a component must be an object");
        // Only a non-empty text is required; whether the type is registered is not tested during
        // parsing.
        var type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length > 0
            ? t.GetString()! : throw Fail(at, "a component needs a \"type\" text");
        var enabled = Bool(e, "enabled", true, at);
        var fields = new List<KeyValuePair<string, JsonElement>>();
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw Fail(at + ".fields", "must be an object");
            foreach (var p in f.EnumerateObject())
            {
                // Checking the shape now reports a malformed reference with its JSON path. Whether
                // the target exists and fits the member is only found out at conversion.
                CheckReferenceShape(p.Value, $"{at}.fields.{p.Name}");
                // Clone detaches the value from the document; without it, reading the field after
                // Parse returns would throw ObjectDisposedException.
                fields.Add(new(p.Name, p.Value.Clone()));
            }
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("type" or "enabled" or "fields")) throw Fail(at, $"unknown key \"{p.Name}\"");
        return new TemplateComponent(type, enabled, fields);
    }

    /// <summary>
    /// Only objects are restricted. Numbers, texts, truth values and null pass as they are, and
    /// lists and plain data are searched for objects within them.
    /// </summary>
    private static void CheckReferenceShape(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray()) CheckReferenceShape(item, at);
            return;
        }
        if (v.ValueKind != JsonValueKind.Object) return;
        var keys = v.EnumerateObject().Select(p => p.Name).ToList();
        // Calls must be split off before marks are counted: a call also carries $component, so it
        // would pass as one mark and then be refused for its $call key.
        if (keys.Contains(CallKey))
        {
            CheckCallShape(v, keys, at);
            return;
        }
        if (keys.Contains(FieldsKey))
        {
            if (keys.Count > 1) throw Fail(at, "$fields stands alone");
            var data = v.GetProperty(FieldsKey);
            if (data.ValueKind != JsonValueKind.Object) throw Fail(at, "$fields must be an object");
            foreach (var p in data.EnumerateObject()) CheckReferenceShape(p.Value, $"{at}.{p.Name}");
            return;
        }
        // $type and $bundle only qualify a target and are not counted. $component with $type has
        // one mark and passes, $object with $asset has two and fails, and an empty object has none
        // and fails.
        var marks = keys.Count(k => k is ObjectKey or ComponentKey or AssetKey);
        if (marks == 0) throw Fail(at, "an object value must be a reference ($object, $component or $asset), a call ($call) or plain data ($fields)");
        if (marks > 1) throw Fail(at, "a reference names one target");
        foreach (var k in keys)
        {
            if (k is not (ObjectKey or ComponentKey or AssetKey or TypeKey or BundleKey)) throw Fail(at, $"unknown reference key \"{k}\"");
            if (v.GetProperty(k).ValueKind != JsonValueKind.String) throw Fail(at, $"\"{k}\" must be a text");
        }
        if (keys.Contains(BundleKey) && !keys.Contains(AssetKey)) throw Fail(at, "$bundle goes with $asset");
        if (keys.Contains(TypeKey) && !keys.Contains(ComponentKey)) throw Fail(at, "$type goes with $component");
    }

    /// <summary>A call bound in the template: a method name, the component that runs it, and at most one fixed argument.</summary>
    private static void CheckCallShape(JsonElement v, List<string> keys, string at)
    {
        foreach (var k in keys)
        {
            if (k is not (CallKey or ComponentKey or TypeKey or ArgKey)) throw Fail(at, $"unknown call key \"{k}\"");
            // $arg is exempt because it may also be a number, a truth value or null; its own test
            // comes last.
            if (k != ArgKey && v.GetProperty(k).ValueKind != JsonValueKind.String) throw Fail(at, $"\"{k}\" must be a text");
        }
        if (v.GetProperty(CallKey).GetString()!.Length == 0) throw Fail(at, "$call names a method");
        if (!keys.Contains(ComponentKey) || !keys.Contains(TypeKey)) throw Fail(at, "$call needs the $component path and its $type");
        // The pattern covers both kinds, so this reads as "has $arg, and it is an object or a
        // list".
        if (keys.Contains(ArgKey) && v.GetProperty(ArgKey).ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            throw Fail(at, "$arg is a text, a number or a truth value");
    }

    private static bool Bool(JsonElement e, string key, bool fallback, string at)
    {
        // Only a missing key takes the fallback; an explicit null fails like any other value that
        // is not true or false.
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at + "." + key, "must be true or false"),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use a throw expression inside a
    /// conditional or a switch. A message reads "template: $.children[0].layer: a layer is 0 to
    /// 31".
    /// </summary>
    private static BundleFormatException Fail(string at, string what) => new($"template: {at}: {what}");
}
