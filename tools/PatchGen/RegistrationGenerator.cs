/*
 * Turns two marker attributes into one generated source file. Two syntax searches each pass their
 * matches through Read, which calls Check to make a Found for the marked type and for types named
 * in the attribute's arguments. The two result sets are joined with a flag saying whether both
 * attributes exist in the compilation. The output step then reports the entries that carry a
 * Problem and hands the rest to Write, which builds the text.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace PatchGen;

/// <summary>
/// Gathers the client's registration marks into one generated class, <c>Client.App.RegisteredTypes</c>,
/// that the composition root calls: the types marked [ScriptVisible] (and the types a
/// [ScriptVisible(typeof(...))] names, on a type or on the assembly) for the scripts' allow-list,
/// and the types marked [TemplateComponent] for the component names templates may use.
/// Nothing is generated for a compilation that does not define the marks.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class RegistrationGenerator : IIncrementalGenerator
{
    /// <summary>
    /// Both marks are looked up by metadata name, so these strings must follow a rename or move of
    /// the attribute classes; if either one no longer resolves, the output step returns before
    /// adding the source.
    /// </summary>
    public const string ScriptVisibleAttribute = "Client.Core.ScriptVisibleAttribute";
    public const string TemplateComponentAttribute = "Client.Core.TemplateComponentAttribute";
    private const string Namespace = "Client.App";
    private const string ClassName = "RegisteredTypes";

    /// <summary>
    /// Writes names with the global:: prefix, so they resolve inside the generated namespace
    /// whatever is declared there.
    /// </summary>
    private static readonly SymbolDisplayFormat TypeOfFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // CompilationUnitSyntax is accepted because an attribute on the assembly has the whole
        // source file as its target node.
        var visible = context.SyntaxProvider.ForAttributeWithMetadataName(
            ScriptVisibleAttribute,
            static (node, _) => node is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax or CompilationUnitSyntax,
            static (ctx, _) => Read(ctx, Mark.ScriptVisible)).Collect();
        var components = context.SyntaxProvider.ForAttributeWithMetadataName(
            TemplateComponentAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => Read(ctx, Mark.TemplateComponent)).Collect();
        var defined = context.CompilationProvider.Select(static (c, _) => c.GetTypeByMetadataName(ScriptVisibleAttribute) is not null && c.GetTypeByMetadataName(TemplateComponentAttribute) is not null);

        var all = visible.Combine(components).Combine(defined);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var ((marks, componentMarks), isDefined) = input;
            if (!isDefined) return;
            // Read returns one array per marked declaration, so they are flattened here; each
            // entry still knows its list through Kind.
            var found = marks.Concat(componentMarks).SelectMany(m => m).ToList();
            foreach (var f in found)
                if (f.Problem is not null) spc.ReportDiagnostic(f.Problem.ToDiagnostic());
            // A rejected type costs only its own entry. With no entries the class is still
            // written, so calls to it keep compiling.
            spc.AddSource(Namespace + "." + ClassName + ".g.cs", Write(found.Where(f => f.Problem is null)));
        });
    }

    private enum Mark
    {
        ScriptVisible,
        TemplateComponent,
    }

    /// <summary>One type a mark puts on a list, or the reason it cannot; compared by value so the step stays cached.</summary>
    private sealed class Found : IEquatable<Found>
    {
        public Found(Mark mark, string type, DiagnosticInfo? problem)
        {
            Kind = mark;
            Type = type;
            Problem = problem;
        }

        public Mark Kind { get; }

        public string Type { get; }

        public DiagnosticInfo? Problem { get; }

        /// <summary>
        /// The two-argument call is object.Equals, which accepts null on either side.
        /// </summary>
        public bool Equals(Found? other) => other is not null && other.Kind == Kind && other.Type == Type && Equals(other.Problem, Problem);

        public override bool Equals(object? obj) => Equals(obj as Found);

        /// <summary>
        /// Problem is left out of the hash, which is allowed: equal entries still hash alike.
        /// </summary>
        public override int GetHashCode() => Type.GetHashCode() * 3 + (int)Kind;
    }

    private static ImmutableArray<Found> Read(GeneratorAttributeSyntaxContext ctx, Mark mark)
    {
        var found = ImmutableArray.CreateBuilder<Found>();
        // For a mark on the assembly the target is not a named type, so only the arguments count.
        // [ScriptVisible(typeof(A))] on class B gives B and A; on the assembly it gives A alone.
        if (ctx.TargetSymbol is INamedTypeSymbol type) found.Add(Check(mark, type, ctx.TargetNode.GetLocation()));
        foreach (var attribute in ctx.Attributes)
        {
            foreach (var argument in attribute.ConstructorArguments)
            {
                // A params or array argument arrives as a single constant whose elements are in
                // Values; reading Value on an array constant throws.
                var values = argument.Kind == TypedConstantKind.Array ? argument.Values : ImmutableArray.Create(argument);
                foreach (var v in values)
                    if (v.Value is ITypeSymbol named) found.Add(Check(mark, named, attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation()));
            }
        }
        return found.ToImmutable();
    }

    /// <summary>The type as the composition root writes it, or why it cannot name it.</summary>
    private static Found Check(Mark mark, ITypeSymbol type, Location? location)
    {
        var name = type.ToDisplayString(TypeOfFormat);
        // Walks outward through the containing types up to the namespace, since a public class
        // nested in a private one is still out of reach. An array is judged by its element type.
        for (ISymbol? s = type is IArrayTypeSymbol array ? array.ElementType : type; s is not null && s is not INamespaceSymbol; s = s.ContainingSymbol)
        {
            if (s.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
                return new Found(mark, name, DiagnosticInfo.Create(Diagnostics.Unregistrable, location, name, "it is not visible to the composition root (make it internal or public)"));
        }
        // A static class can stand in typeof, so ScriptVisible accepts it, but C# forbids it as
        // the type argument that the generated Register call needs.
        if (type.IsStatic && mark == Mark.TemplateComponent)
            return new Found(mark, name, DiagnosticInfo.Create(Diagnostics.Unregistrable, location, name, "a static class is not a component"));
        return new Found(mark, name, null);
    }

    private static string Write(IEnumerable<Found> found)
    {
        var list = found.ToList();
        // A type can be found twice, for example marked itself and named by another mark, so
        // repeats are dropped. Ordinal order keeps the text independent of discovery order and
        // culture.
        var visible = list.Where(f => f.Kind == Mark.ScriptVisible).Select(f => f.Type).Distinct().OrderBy(t => t, StringComparer.Ordinal).ToList();
        var components = list.Where(f => f.Kind == Mark.TemplateComponent).Select(f => f.Type).Distinct().OrderBy(t => t, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.AppendLine(SourceContext.Header);
        sb.AppendLine("#nullable enable");
        sb.AppendLine("namespace " + Namespace);
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>The types marked for the scripts' allow-list and for the component names of templates, gathered at build time.</summary>");
        sb.AppendLine("    internal static class " + ClassName);
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>Every type marked [ScriptVisible] or named by one, by name.</summary>");
        sb.AppendLine("        public static global::System.Type[] ScriptVisible() => new global::System.Type[]");
        sb.AppendLine("        {");
        foreach (var t in visible) sb.Append("            typeof(").Append(t).AppendLine("),");
        sb.AppendLine("        };");
        sb.AppendLine();
        sb.AppendLine("        /// <summary>Registers every type marked [TemplateComponent] under its names, by name.</summary>");
        sb.AppendLine("        public static void RegisterComponents()");
        sb.AppendLine("        {");
        foreach (var t in components) sb.Append("            global::Engine.Scene.ComponentTypes.Register<").Append(t).AppendLine(">();");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
