/*
 * Converts a field's JSON into an object that can be set on a member of a given type, resolving
 * references through ITemplateTargets. TryConvert is the way in: it settles null and Nullable,
 * calls Convert and turns the conversion exceptions it expects into an error text. Convert picks a
 * rule by JSON kind first and by type second. Items and Data send their contents back through
 * TryConvert, so nested values follow the same rules. Helpers signal failure by a non-empty error
 * or by an exception such as FormatException, and no state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Engine.Assets;

/// <summary>What a template field value may point at while an instance is being built.</summary>
internal interface ITemplateTargets
{
    /// <summary>
    /// Null means not found for both lookups; the converter turns it into an error that names the
    /// path or asset.
    /// </summary>
    GameObject? FindObject(string path);
    /// <summary>
    /// The bundle is null when the reference has no $bundle, and the type is that of the member to
    /// be filled.
    /// </summary>
    Asset? FindAsset(string name, string? bundle, Type type);
}

/// <summary>
/// Turns a template's JSON field value into a value of the member's type: numbers, texts, truth
/// values, enumerations (by name or number), vectors, quaternions, colours, rectangles and layout
/// paddings as lists of numbers (a colour also as "#RRGGBB[AA]"), curves as lists of keys, lists
/// and arrays of those, and references. Calls bound to control events are <see cref="TemplateCalls"/>' business.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// A true result may still carry a null value, from a JSON null, so callers must go by the
    /// result and not by the value.
    /// </summary>
    public static bool TryConvert(JsonElement v, Type type, ITemplateTargets targets, out object? value, out string error)
    {
        value = null;
        error = "";
        var under = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits classes and Nullable types: it is accepted for string and int? but refused
            // for int. List items and plain data members come through here too.
            if (type.IsValueType && under is null) { error = $"null does not fit {type.Name}"; return false; }
            return true;
        }
        // From here int? is handled as int; a boxed int can be set on an int? member.
        if (under is not null) type = under;
        try
        {
            value = Convert(v, type, targets, out error);
            // The error text alone decides, since the helpers return null on failure.
            return error.Length == 0;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // JsonElement's getters throw InvalidOperationException for the wrong kind and
            // FormatException for a number that does not fit, so 300 for a byte or 1.5 for an int
            // ends here.
            error = $"{v.GetRawText()} does not fit {type.Name}: {e.Message}";
            return false;
        }
    }

    private static object? Convert(JsonElement v, Type type, ITemplateTargets targets, out string error)
    {
        error = "";
        // Objects are settled before the type tests, so none of the rules below has to expect one.
        // Within them $call goes first, because a call also holds $component and would otherwise
        // be read as a reference.
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty(TemplateModel.CallKey, out _)) { error = $"a call ({TemplateModel.CallKey}) fits only a control event, not {type.Name}"; return null; }
            if (v.TryGetProperty(TemplateModel.FieldsKey, out var data)) return Data(data, type, targets, out error);
            return Reference(v, type, targets, out error);
        }
        // Nothing is coerced: the number 5 does not become the text "5", and the text "true" is
        // not a truth value.
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail(out error, v, type);
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail(out error, v, type);
        if (type.IsEnum) return EnumValue(v, type, out error);
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(short)) return v.GetInt16();
        if (type == typeof(byte)) return v.GetByte();
        if (type == typeof(sbyte)) return v.GetSByte();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(ulong)) return v.GetUInt64();
        if (type == typeof(ushort)) return v.GetUInt16();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(Particles.MinMax))
        {
            // A single number serves as both ends, so 2 gives the same value as [2, 2].
            if (v.ValueKind == JsonValueKind.Number) return new Particles.MinMax(v.GetSingle(), v.GetSingle());
            var f = Floats(v, 2, 2);
            return new Particles.MinMax(f[0], f[1]);
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(v, 4, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(RectOffset)) { var f = Floats(v, 4, 4); return new RectOffset(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Animations.AnimationCurve)) return Curve(v);
        if (type == typeof(Color))
        {
            // A colour is a hex text or a list of three or four numbers; with three, alpha is 1.
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString(), out var c) ? c : Fail(out error, v, type);
            var f = Floats(v, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // One item that fails makes the whole array fail. The array is created afterwards
            // because its length is only known then.
            var items = Items(v, type.GetElementType()!, targets, out error);
            if (items is null) return null;
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(v, type.GetGenericArguments()[0], targets, out error);
            if (items is null) return null;
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Reached when a member that needs a reference is given a bare text, number or list; the
        // message then tells which keys to use.
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type))
        {
            error = $"{type.Name} takes a reference ({TemplateModel.ObjectKey}, {TemplateModel.ComponentKey} or {TemplateModel.AssetKey})";
            return null;
        }
        error = $"the member type {type.Name} cannot be set from a template";
        return null;
    }

    /// <summary>
    /// A plain data object ("$fields"): a new instance of a class with a public parameterless
    /// constructor (not a scene object, component or asset), its public fields and settable
    /// properties set from the keys by the same rules as a component's.
    /// </summary>
    private static object? Data(JsonElement fields, Type type, ITemplateTargets targets, out string error)
    {
        error = "";
        // Structs, interfaces and abstract classes are refused, as are types derived from
        // EngineObject.
        if (!type.IsClass || type.IsAbstract || type == typeof(string) || typeof(EngineObject).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
        {
            error = $"{type.Name} is not plain data with a public parameterless constructor ({TemplateModel.FieldsKey})";
            return null;
        }
        var value = Activator.CreateInstance(type)!;
        foreach (var p in fields.EnumerateObject())
        {
            // Names match case-sensitively and a field is tried before a property. Members without
            // a key keep what the constructor gave them.
            var field = type.GetField(p.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            var property = field is null ? type.GetProperty(p.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance) : null;
            var memberType = field?.FieldType ?? (property is { CanWrite: true } ? property.PropertyType : null);
            if (memberType is null || field is { IsInitOnly: true }) { error = $"{type.Name} has no public settable member \"{p.Name}\""; return null; }
            // Each level puts its own type and member in front, so a nested fault reads like
            // "Outer.Part: Inner.Size: ...". The half-filled instance is dropped.
            if (!TryConvert(p.Value, memberType, targets, out var x, out var inner)) { error = $"{type.Name}.{p.Name}: {inner}"; return null; }
            if (field is not null) field.SetValue(value, x);
            else property!.SetValue(value, x);
        }
        return value;
    }

    private static object? Reference(JsonElement v, Type type, ITemplateTargets targets, out string error)
    {
        error = "";
        if (v.TryGetProperty(TemplateModel.AssetKey, out var a))
        {
            if (!typeof(Asset).IsAssignableFrom(type)) { error = $"an asset does not fit {type.Name}"; return null; }
            var bundle = v.TryGetProperty(TemplateModel.BundleKey, out var b) ? b.GetString() : null;
            var asset = targets.FindAsset(a.GetString()!, bundle, type);
            if (asset is null) error = $"the asset \"{a.GetString()}\" ({type.Name}) is not in {bundle ?? "this bundle"}";
            return asset;
        }
        var isComponent = v.TryGetProperty(TemplateModel.ComponentKey, out var c);
        // Relies on CheckReferenceShape having required one of the three marks: with $asset and
        // $component ruled out, $object must be there. GetProperty would otherwise throw
        // KeyNotFoundException, which TryConvert does not catch.
        var path = isComponent ? c.GetString()! : v.GetProperty(TemplateModel.ObjectKey).GetString()!;
        var go = targets.FindObject(path);
        if (go is null) { error = $"no object at \"{path}\" in the template"; return null; }
        // A member of type GameObject or one of its base types takes the object itself, even when
        // the reference was written with $component.
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        if (!typeof(Component).IsAssignableFrom(type)) { error = $"an object does not fit {type.Name}"; return null; }
        // Without $type the member's own type is looked up, so an $object reference can also fill
        // a component member.
        var want = type;
        if (isComponent && v.TryGetProperty(TemplateModel.TypeKey, out var t))
        {
            var named = ComponentTypes.Resolve(t.GetString());
            if (named is null) { error = $"the component type \"{t.GetString()}\" is not registered"; return null; }
            // $type may only narrow the member's type: a member typed Component accepts any
            // registered component type, while one typed as a particular component accepts that
            // type or one derived from it.
            if (!type.IsAssignableFrom(named)) { error = $"{named.Name} does not fit {type.Name}"; return null; }
            want = named;
        }
        var comp = go.GetComponent(want);
        if (comp is null) error = $"the object \"{path}\" has no {want.Name}";
        return comp;
    }

    private static List<object?>? Items(JsonElement v, Type element, ITemplateTargets targets, out string error)
    {
        error = "";
        if (v.ValueKind != JsonValueKind.Array) { error = "a list is expected"; return null; }
        var items = new List<object?>();
        foreach (var item in v.EnumerateArray())
        {
            // Stops at the first bad item and passes its error on, without the item's index.
            if (!TryConvert(item, element, targets, out var x, out error)) return null;
            items.Add(x);
        }
        return items;
    }

    private static object? EnumValue(JsonElement v, Type type, out string error)
    {
        error = "";
        // Enum.ToObject does not ask whether the number has a name, so combined flag values can be
        // given as one number.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt64());
        // Enum.TryParse also reads digits in a text, so the long.TryParse test refuses "3" while
        // the number 3 is accepted.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && e is not null
            && !long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return e;
        return Fail(out error, v, type);
    }

    /// <summary>A curve as a list of keys, each [time, value], [time, value, slope] or [time, value, in-slope, out-slope].</summary>
    private static Animations.AnimationCurve Curve(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("a list of keys is expected");
        var keys = new List<Animations.Keyframe>();
        foreach (var item in v.EnumerateArray())
        {
            var f = Floats(item, 2, 4);
            // A missing out-slope repeats the in-slope, and with no slopes both are 0: [0, 1]
            // gives 0 and 0, [0, 1, 2] gives 2 and 2, [0, 1, 2, 3] gives 2 and 3.
            keys.Add(new Animations.Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : (f.Length > 2 ? f[2] : 0)));
        }
        return new Animations.AnimationCurve(keys.ToArray());
    }

    /// <summary>
    /// The count must lie between min and max, both included; callers with optional numbers look at
    /// the array's length to see which were given. Faults are thrown and become error texts in
    /// TryConvert.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"a list of {min} numbers is expected");
        var n = v.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"{min}{(max > min ? "–" + max : "")} numbers are expected, not {n}");
        var f = new float[n];
        var i = 0;
        foreach (var item in v.EnumerateArray()) f[i++] = item.GetSingle();
        return f;
    }

    /// <summary>
    /// Returns null so that a caller can set the error and leave in one expression.
    /// </summary>
    private static object? Fail(out string error, JsonElement v, Type type)
    {
        error = $"{v.GetRawText()} does not fit {type.Name}";
        return null;
    }
}
