using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace PatchGen;

/// <summary>
/// The slot keys as Engine.Lua.PatchKeys computes them at run time from the compiled class: a
/// method whose name is unique among the methods that its class declares (constructors,
/// operators, compiler-generated methods, [Patched] bodies and [NoPatch] members left out) is
/// keyed by its name; overloads by name and parameter list.
/// </summary>
internal static class SlotKeys
{
    public const string PatchedAttribute = "Engine.Lua.PatchedAttribute";
    public const string NoPatchAttribute = "Engine.Lua.NoPatchAttribute";
    public const string PatchableAttribute = "Engine.Lua.PatchableAttribute";

    public static bool Has(ISymbol symbol, string attribute) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == attribute);

    /// <summary>Whether PatchKeys leaves the method out: it has no slot whatever it carries.</summary>
    public static bool NeverKeyed(IMethodSymbol m) =>
        m.MethodKind is MethodKind.Constructor or MethodKind.StaticConstructor or MethodKind.UserDefinedOperator or MethodKind.Conversion
        || m.Name.IndexOf('<') >= 0;

    /// <summary>Whether the member is a [Patched] body or [NoPatch], itself or through the property or event that owns it.</summary>
    public static bool Excluded(IMethodSymbol m)
    {
        if (Has(m, PatchedAttribute) || Has(m, NoPatchAttribute)) return true;
        return m.AssociatedSymbol is { } owner && (Has(owner, PatchedAttribute) || Has(owner, NoPatchAttribute));
    }

    /// <summary>The names, with repeats, of the methods of <paramref name="type"/> that have keys,
    /// before the generated entries are added.</summary>
    public static List<string> HandWrittenNames(INamedTypeSymbol type)
    {
        var names = new List<string>();
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            if (NeverKeyed(m) || Excluded(m)) continue;
            // A partial method counts once (its definition).
            if (m.PartialDefinitionPart is not null) continue;
            names.Add(m.Name);
        }
        return names;
    }

    /// <summary>The overload key: "Name(int,ref string)", "Find&lt;T&gt;(T)".</summary>
    public static string Signature(string name, IEnumerable<ITypeParameterSymbol> typeParameters, IEnumerable<IParameterSymbol> parameters)
    {
        var tps = typeParameters.ToList();
        if (tps.Count > 0) name += "<" + string.Join(",", tps.Select(t => t.Name)) + ">";
        return name + "(" + string.Join(",", parameters.Select(Param)) + ")";
    }

    private static string Param(IParameterSymbol p)
    {
        var mode = p.RefKind switch
        {
            RefKind.Out => "out ",
            RefKind.Ref => "ref ",
            RefKind.None => "",
            _ => "in ",
        };
        return mode + TypeText(p.Type);
    }

    /// <summary>The type as the run-time key spells it: C# keywords for the built-in types, short
    /// names otherwise, no nullable reference annotations.</summary>
    public static string TypeText(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a:
                return TypeText(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
            case ITypeParameterSymbol p:
                return p.Name;
            case IDynamicTypeSymbol:
                return "object";
            case IPointerTypeSymbol ptr:
                return TypeText(ptr.PointedAtType) + "*";
        }
        if (t is INamedTypeSymbol n)
        {
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return TypeText(n.TypeArguments[0]) + "?";
            var keyword = Keyword(n.SpecialType);
            if (keyword is not null) return keyword;
            // Reflection lists the type arguments of the types around a nested generic type first.
            var args = new List<ITypeSymbol>();
            for (var c = n; c is not null; c = c.ContainingType) args.InsertRange(0, c.TypeArguments);
            if (n.IsTupleType && n.TupleUnderlyingType is { } under) return TypeText(under);
            if (args.Count > 0) return n.Name + "<" + string.Join(",", args.Select(TypeText)) + ">";
            return n.Name;
        }
        return t.Name;
    }

    private static string? Keyword(SpecialType s) => s switch
    {
        SpecialType.System_Int32 => "int",
        SpecialType.System_Int64 => "long",
        SpecialType.System_String => "string",
        SpecialType.System_Boolean => "bool",
        SpecialType.System_Double => "double",
        SpecialType.System_Single => "float",
        SpecialType.System_Object => "object",
        SpecialType.System_Byte => "byte",
        SpecialType.System_SByte => "sbyte",
        SpecialType.System_Int16 => "short",
        SpecialType.System_UInt16 => "ushort",
        SpecialType.System_UInt32 => "uint",
        SpecialType.System_UInt64 => "ulong",
        SpecialType.System_Char => "char",
        SpecialType.System_Decimal => "decimal",
        _ => null,
    };
}
