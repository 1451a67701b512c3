/*
 * Writes the forms with one to max arguments of each marked method, as a source generator.
 * Initialize picks out the marked methods and hands each to Expand, which returns either one
 * diagnostic and no source, or the forms built from the template's syntax tree: WithArguments
 * widens the signature first, then a Rewriter made for that count fills in the body. The forms of
 * one template go into one GeneratedFile, whose value equality lets the incremental pipeline skip
 * output that did not change.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using static Microsoft.CodeAnalysis.CSharp.SyntaxFactory;

namespace PatchGen;

/// <summary>
/// Expands the [GenerateArities(max)] templates of the Lua calls: the method as written takes no
/// call arguments, and the forms with one to max arguments are generated from it (the rules are
/// on Engine.Lua.GenerateAritiesAttribute).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ArityGenerator : IIncrementalGenerator
{
    private const string Attribute = "Engine.Lua.GenerateAritiesAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var templates = context.SyntaxProvider.ForAttributeWithMetadataName(
            Attribute,
            static (node, _) => node is MethodDeclarationSyntax,
            static (ctx, ct) => Expand((IMethodSymbol)ctx.TargetSymbol, (MethodDeclarationSyntax)ctx.TargetNode, ct));
        context.RegisterSourceOutput(templates, static (spc, file) => file.Emit(spc));
    }

    private static GeneratedFile Expand(IMethodSymbol template, MethodDeclarationSyntax syntax, CancellationToken ct)
    {
        // The position of the template is part of the hint name, because overloads share type and
        // method name, and hint names must be unique within a generator.
        var hint = SourceContext.HintName(template.ContainingType.ToDisplayString() + "." + template.Name + "." + syntax.SpanStart) + ".Arities.g.cs";
        // An argument that is not an int counts as 0 and so falls to the range check below.
        var max = template.GetAttributes().First(a => a.AttributeClass?.ToDisplayString() == Attribute).ConstructorArguments[0].Value as int? ?? 0;
        string? problem = null;
        if (max < 1 || max > 16) problem = "the largest arity must be from 1 to 16";
        else if (syntax.Parent is not TypeDeclarationSyntax owner || SourceContext.NotPartial(owner).Any()) problem = "the type (and every type around it) must be partial";
        else if (syntax.Body is null && syntax.ExpressionBody is null) problem = "it has no body";
        // Only the first problem is reported, and a template with a problem yields no forms at
        // all.
        if (problem is not null)
        {
            var d = DiagnosticInfo.Create(Diagnostics.BadTemplate, syntax.Identifier.GetLocation(), template.Name, problem);
            return new GeneratedFile(hint, null, ImmutableArray.Create(d));
        }

        // The calls that get the new arguments too: of any template of the same type.
        var templateNames = new HashSet<string>(template.ContainingType.GetMembers().OfType<IMethodSymbol>()
            .Where(m => m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == Attribute))
            .Select(m => m.Name));

        var sb = new StringBuilder();
        for (var n = 1; n <= max; n++)
        {
            ct.ThrowIfCancellationRequested();
            var form = (MethodDeclarationSyntax)new Rewriter(n, templateNames).Visit(WithArguments(syntax, n))!;
            if (n > 1) sb.AppendLine();
            sb.AppendLine(form.NormalizeWhitespace().ToFullString());
        }
        return new GeneratedFile(hint, SourceContext.Wrap((TypeDeclarationSyntax)syntax.Parent!, sb.ToString()), ImmutableArray<DiagnosticInfo>.Empty);
    }

    /// <summary>The template's signature with n more type parameters and parameters.</summary>
    private static MethodDeclarationSyntax WithArguments(MethodDeclarationSyntax m, int n)
    {
        // The new type parameters come before the template's own: for n = 2, a template with
        // TResult gets T1, T2, TResult. The template must not use the names T1, a1 and so on
        // itself.
        var typeParameters = Enumerable.Range(1, n).Select(i => TypeParameter("T" + i));
        var list = m.TypeParameterList is null
            ? TypeParameterList(SeparatedList(typeParameters))
            : m.TypeParameterList.WithParameters(SeparatedList(typeParameters.Concat(m.TypeParameterList.Parameters)));

        var parameters = m.ParameterList.Parameters.ToList();
        // The new parameters go before the first out parameter, or at the end if there is none:
        // (string name, out int r) becomes (string name, T1 a1, T2 a2, out int r) for n = 2.
        // VisitInvocationExpression places arguments by the same rule, so the two must change
        // together.
        var at = parameters.FindIndex(p => p.Modifiers.Any(SyntaxKind.OutKeyword));
        if (at < 0) at = parameters.Count;
        parameters.InsertRange(at, Enumerable.Range(1, n).Select(i => Parameter(Identifier("a" + i)).WithType(IdentifierName("T" + i))));

        // The marker is taken off so that a form is not itself a template, and a list left empty
        // is dropped, since [] is not valid C#.
        var attributes = List(m.AttributeLists
            .Select(l => l.WithAttributes(SeparatedList(l.Attributes.Where(a => !IsMarker(a)))))
            .Where(l => l.Attributes.Count > 0));
        // The template's doc comment (a plain comment when the build does not parse documentation).
        var trivia = m.GetLeadingTrivia().Where(t => t.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia)
            || t.IsKind(SyntaxKind.MultiLineDocumentationCommentTrivia)
            || t.IsKind(SyntaxKind.SingleLineCommentTrivia) && t.ToString().StartsWith("///"));
        // Doc comments hang on the first token, often the bracket of an attribute list that has
        // just been removed, so they are put back last, on whatever token now comes first.
        return m.WithAttributeLists(attributes)
            .WithModifiers(m.Modifiers.Count > 0 ? m.Modifiers.Replace(m.Modifiers[0], m.Modifiers[0].WithLeadingTrivia()) : m.Modifiers)
            .WithTypeParameterList(list)
            .WithParameterList(m.ParameterList.WithParameters(SeparatedList(parameters)))
            .WithLeadingTrivia(trivia);
    }

    private static bool IsMarker(AttributeSyntax a)
    {
        // Works on the name as written, without symbols: a qualified name counts by its last part,
        // and the Attribute suffix is optional.
        var name = a.Name switch
        {
            QualifiedNameSyntax q => q.Right.Identifier.Text,
            SimpleNameSyntax s => s.Identifier.Text,
            _ => a.Name.ToString(),
        };
        return name is "GenerateArities" or "GenerateAritiesAttribute";
    }

    /// <summary>Fills the placeholders of the body for n arguments.</summary>
    private sealed class Rewriter : CSharpSyntaxRewriter
    {
        private readonly int _n;
        private readonly HashSet<string> _templates;

        public Rewriter(int n, HashSet<string> templates)
        {
            _n = n;
            _templates = templates;
        }

        /// <summary>
        /// One statement becomes n, so only statements directly inside a block are expanded: for n
        /// = 2, Arity.Push(L); turns into LuaMarshal.Push(L, a1); and LuaMarshal.Push(L, a2);. An
        /// Arity.Push that is the unbraced body of an if or a loop is not replaced.
        /// </summary>
        public override SyntaxNode? VisitBlock(BlockSyntax node)
        {
            var statements = new List<StatementSyntax>();
            foreach (var s in node.Statements)
            {
                if (PushTarget(s) is { } state)
                {
                    for (var i = 1; i <= _n; i++)
                        statements.Add(ParseStatement("LuaMarshal.Push(" + state.ToString() + ", a" + i + ");"));
                    continue;
                }
                statements.Add((StatementSyntax)Visit(s)!);
            }
            return node.WithStatements(List(statements));
        }

        /// <summary>The argument of a statement <c>Arity.Push(x);</c>, or null.</summary>
        private static ExpressionSyntax? PushTarget(StatementSyntax s) =>
            s is ExpressionStatementSyntax { Expression: InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "Arity" }, Name.Identifier.Text: "Push" } } call }
            && call.ArgumentList.Arguments.Count == 1
                ? call.ArgumentList.Arguments[0].Expression
                : null;

        public override SyntaxNode? VisitMemberAccessExpression(MemberAccessExpressionSyntax node)
        {
            // Arity.Count becomes the number itself, which makes it a constant in each form.
            if (node.Expression is IdentifierNameSyntax { Identifier.Text: "Arity" } && node.Name.Identifier.Text == "Count")
                return LiteralExpression(SyntaxKind.NumericLiteralExpression, Literal(_n)).WithTriviaFrom(node);
            return base.VisitMemberAccessExpression(node);
        }

        public override SyntaxNode? VisitInvocationExpression(InvocationExpressionSyntax node)
        {
            // Children are visited first, so a template call nested in the arguments is widened
            // too.
            var visited = (InvocationExpressionSyntax)base.VisitInvocationExpression(node)!;
            var name = visited.Expression switch
            {
                IdentifierNameSyntax i => i.Identifier.Text,
                GenericNameSyntax g => g.Identifier.Text,
                _ => null,
            };
            // The match is by simple name alone, so a call to any overload of that name gets the
            // arguments, while a call through a receiver, such as this.Call(x), stays as written.
            if (name is null || !_templates.Contains(name)) return visited;
            var arguments = visited.ArgumentList.Arguments.ToList();
            var at = arguments.FindIndex(a => a.RefKindKeyword.IsKind(SyntaxKind.OutKeyword));
            if (at < 0) at = arguments.Count;
            arguments.InsertRange(at, Enumerable.Range(1, _n).Select(i => Argument(IdentifierName("a" + i))));
            return visited.WithArgumentList(visited.ArgumentList.WithArguments(SeparatedList(arguments)));
        }
    }
}
