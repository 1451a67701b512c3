using Client.App;
using Mono.Cecil;

namespace Client.Tests;

/// <summary>
/// The client's folders depend one way (docs/architecture.md): core at the bottom; resources and
/// net on core, neither on the other; scripting on those; the feature folders on everything below
/// and on each other; app, the composition root, on top. A type that reaches a type of a higher
/// layer, or of the other layer of its own rank (in a field, a signature, a base type, a generic
/// constraint, an attribute or a type named in its arguments, or a method body), fails the test.
/// </summary>
public class ArchitectureTest
{
    /// <summary>Layers by namespace; feature folders share one rank and may use each other.</summary>
    private static readonly (string Namespace, string Layer, int Rank)[] Layers =
    {
        ("Client.Core", "core", 0),
        ("Client.Resources", "resources", 1),
        ("Client.Net", "net", 1),
        ("Client.Scripting", "scripting", 2),
        ("Client.UI", "feature", 3),
        ("Client.Widgets", "feature", 3),
        ("Client.World", "feature", 3),
        ("Client.Account", "feature", 3),
        ("Client.Download", "feature", 3),
        ("Client.Startup", "feature", 3),
        ("Client.App", "app", 4),
    };

    /// <summary>References allowed against the direction, each with its reason: "From -> To".</summary>
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void NoTypeReferencesAHigherLayer()
    {
        var problems = Violations(typeof(Main).Assembly.Location);
        Assert.True(problems.Count == 0, "references against the layer order:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryClientTypeLivesInALayer()
    {
        using var module = ModuleDefinition.ReadModule(typeof(Main).Assembly.Location);
        var loose = module.Types
            .Where(t => t.Name != "<Module>" && !IsCompilerGenerated(t) && LayerOf(t) is null)
            .Select(t => t.FullName)
            .ToList();
        Assert.True(loose.Count == 0, "types outside the client's folders: " + string.Join(", ", loose));
    }

    [Fact]
    public void EngineOpensNoInternalsToTheClient()
    {
        var engine = typeof(Engine.Scene.SceneGraph).Assembly;
        var opened = engine.GetCustomAttributes(typeof(System.Runtime.CompilerServices.InternalsVisibleToAttribute), false)
            .Cast<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName)
            .ToList();
        Assert.DoesNotContain("Client", opened);
    }

    /// <summary>Every reference from a type of the client to a type of a higher layer, as "From -> To (where)".</summary>
    internal static List<string> Violations(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            var owner = TopLevel(type);
            var from = LayerOf(owner);
            if (from is null) continue;
            foreach (var (target, where) in References(type))
            {
                var to = LayerOf(TopLevel(target));
                if (to is null || to.Value.Rank < from.Value.Rank) continue;
                if (from.Value.Layer == to.Value.Layer) continue;
                // The feature folders share their rank and may use each other; resources and net share theirs and never do.
                if (from.Value.Rank == to.Value.Rank && from.Value.Layer == "feature") continue;
                var pair = owner.FullName + " -> " + TopLevel(target).FullName;
                if (Allowed.Contains(pair)) continue;
                found.Add(pair + " (" + where + ")");
            }
        }
        return found.ToList();
    }

    private static (string Layer, int Rank)? LayerOf(TypeReference type) => LayerOf(type.Namespace);

    /// <summary>The layer of a namespace of the client ("core", "resources", "net", "scripting", "feature", "app"), or null.</summary>
    internal static (string Layer, int Rank)? LayerOf(string ns)
    {
        (string Layer, int Rank)? best = null;
        var bestLength = -1;
        foreach (var (name, layer, rank) in Layers)
        {
            if ((ns == name || ns.StartsWith(name + ".", StringComparison.Ordinal)) && name.Length > bestLength)
            {
                best = (layer, rank);
                bestLength = name.Length;
            }
        }
        return best;
    }

    private static TypeReference TopLevel(TypeReference type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }

    private static bool IsCompilerGenerated(TypeDefinition t) =>
        t.Name.StartsWith('<') || t.CustomAttributes.Any(a => a.AttributeType.Name == "CompilerGeneratedAttribute");

    private static IEnumerable<(TypeReference, string)> References(TypeDefinition type)
    {
        if (type.BaseType is not null) foreach (var t in Expand(type.BaseType)) yield return (t, "base type");
        foreach (var i in type.Interfaces) foreach (var t in Expand(i.InterfaceType)) yield return (t, "interface");
        foreach (var (t, kind) in Attributes(type)) yield return (t, kind);
        foreach (var t in Constraints(type.GenericParameters)) yield return (t, "generic constraint");
        foreach (var f in type.Fields)
        {
            foreach (var t in Expand(f.FieldType)) yield return (t, "field " + f.Name);
            foreach (var (t, kind) in Attributes(f)) yield return (t, "field " + f.Name + " (" + kind + ")");
        }
        foreach (var p in type.Properties)
        {
            foreach (var t in Expand(p.PropertyType)) yield return (t, "property " + p.Name);
            foreach (var (t, kind) in Attributes(p)) yield return (t, "property " + p.Name + " (" + kind + ")");
        }
        foreach (var e in type.Events)
        {
            foreach (var t in Expand(e.EventType)) yield return (t, "event " + e.Name);
            foreach (var (t, kind) in Attributes(e)) yield return (t, "event " + e.Name + " (" + kind + ")");
        }
        foreach (var m in type.Methods)
        {
            var where = "method " + m.Name;
            foreach (var t in Expand(m.ReturnType)) yield return (t, where);
            foreach (var (t, kind) in Attributes(m).Concat(Attributes(m.MethodReturnType))) yield return (t, where + " (" + kind + ")");
            foreach (var t in Constraints(m.GenericParameters)) yield return (t, where + " (generic constraint)");
            foreach (var p in m.Parameters)
            {
                foreach (var t in Expand(p.ParameterType)) yield return (t, where);
                foreach (var (t, kind) in Attributes(p)) yield return (t, where + " (" + kind + ")");
            }
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) foreach (var t in Expand(v.VariableType)) yield return (t, where);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference tr:
                        foreach (var t in Expand(tr)) yield return (t, where);
                        break;
                    case MethodReference mr:
                        foreach (var t in Expand(mr.DeclaringType)) yield return (t, where);
                        foreach (var t in Expand(mr.ReturnType)) yield return (t, where);
                        foreach (var p in mr.Parameters) foreach (var t in Expand(p.ParameterType)) yield return (t, where);
                        if (mr is GenericInstanceMethod gm)
                            foreach (var g in gm.GenericArguments) foreach (var t in Expand(g)) yield return (t, where);
                        break;
                    case FieldReference fr:
                        foreach (var t in Expand(fr.DeclaringType)) yield return (t, where);
                        foreach (var t in Expand(fr.FieldType)) yield return (t, where);
                        break;
                }
            }
        }
    }

    /// <summary>The attribute types on a member and the types its arguments name (<c>typeof</c>, also inside arrays and named arguments).</summary>
    private static IEnumerable<(TypeReference Type, string Kind)> Attributes(ICustomAttributeProvider owner)
    {
        if (!owner.HasCustomAttributes) yield break;
        foreach (var a in owner.CustomAttributes)
        {
            foreach (var t in Expand(a.AttributeType)) yield return (t, "attribute");
            var arguments = a.ConstructorArguments
                .Concat(a.Fields.Select(f => f.Argument))
                .Concat(a.Properties.Select(p => p.Argument));
            foreach (var argument in arguments)
                foreach (var named in NamedIn(argument))
                    foreach (var t in Expand(named)) yield return (t, "attribute argument");
        }
    }

    /// <summary>The types an attribute argument names: a <c>typeof</c> value, the elements of an array, a boxed value's own.</summary>
    private static IEnumerable<TypeReference> NamedIn(CustomAttributeArgument argument)
    {
        switch (argument.Value)
        {
            case TypeReference t:
                yield return t;
                break;
            case CustomAttributeArgument[] items:
                foreach (var item in items) foreach (var t in NamedIn(item)) yield return t;
                break;
            case CustomAttributeArgument boxed:
                foreach (var t in NamedIn(boxed)) yield return t;
                break;
        }
        // An enum value of a client type names that type.
        if (argument.Type is { IsPrimitive: false } valueType && argument.Value is not TypeReference && valueType.FullName != "System.String"
            && valueType.FullName != "System.Type" && valueType.FullName != "System.Object" && !valueType.IsArray)
            yield return valueType;
    }

    private static IEnumerable<TypeReference> Constraints(IEnumerable<GenericParameter> parameters)
    {
        foreach (var gp in parameters)
        {
            foreach (var c in gp.Constraints)
            {
                foreach (var t in Expand(c.ConstraintType)) yield return t;
                foreach (var (t, _) in Attributes(c)) yield return t;
            }
            foreach (var (t, _) in Attributes(gp)) yield return t;
        }
    }

    /// <summary>The named types inside a type: element types, generic arguments.</summary>
    private static IEnumerable<TypeReference> Expand(TypeReference? type)
    {
        if (type is null || type is GenericParameter) yield break;
        switch (type)
        {
            case GenericInstanceType g:
                foreach (var t in Expand(g.ElementType)) yield return t;
                foreach (var a in g.GenericArguments) foreach (var t in Expand(a)) yield return t;
                yield break;
            case TypeSpecification wrapped:
                foreach (var t in Expand(wrapped.ElementType)) yield return t;
                yield break;
            default:
                yield return type;
                yield break;
        }
    }
}
