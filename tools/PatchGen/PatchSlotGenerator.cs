/*
 * Lets calls to marked class members be redirected to Lua by generating, for each private body,
 * its slot fields and an entry that asks the slot first. Initialize runs one pipeline for
 * patchable classes and one that reports marked members elsewhere. For a class, Generate checks
 * the declarations, Read turns each marked member into an Entry or a diagnostic, AssignKeys fills
 * the slots of the entries, and EmitMethod or EmitProperty writes the text. Keys need the names of
 * all entries, and emission needs the keys, so these phases must stay in this order.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace PatchGen;

/// <summary>
/// Generates the patch-slot entries of [Patchable] classes. Each private [Patched] body
/// <c>NameCore</c> gets its slot field and an entry <c>Name</c> with the body's signature whose
/// first statement is the slot check; unpatched, the entry costs one field read and a branch and
/// then runs the body. See docs/patch-slots.md.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class PatchSlotGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
            SlotKeys.PatchableAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => PatchableClass.Generate((INamedTypeSymbol)ctx.TargetSymbol, ct));
        context.RegisterSourceOutput(classes, static (spc, files) => files.Emit(spc));

        // This second pipeline catches marked members that the first does not see, because their
        // class lacks the marker.
        var strays = context.SyntaxProvider.ForAttributeWithMetadataName(
            SlotKeys.PatchedAttribute,
            static (node, _) => node is MethodDeclarationSyntax or PropertyDeclarationSyntax,
            static (ctx, _) => Stray(ctx.TargetSymbol));
        context.RegisterSourceOutput(strays, static (spc, d) =>
        {
            if (d is not null) spc.ReportDiagnostic(d.ToDiagnostic());
        });
    }

    private static DiagnosticInfo? Stray(ISymbol member)
    {
        var type = member.ContainingType;
        // Inside a patchable class, Generate reads the member and reports its errors, so nothing
        // is reported here.
        if (type is null || SlotKeys.Has(type, SlotKeys.PatchableAttribute)) return null;
        return DiagnosticInfo.Create(Diagnostics.NotPatchable, member.Locations.FirstOrDefault(), member.Name, type.Name);
    }
}

/// <summary>The generated part of one [Patchable] class.</summary>
internal static class PatchableClass
{
    private const string Slot = "global::Engine.Lua.PatchSlot";
    private const string Inline = "[global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]";
    /// <summary>
    /// This name and __self below appear as variables and parameters in the generated code, so a
    /// body must not have parameters with these names.
    /// </summary>
    private const string Result = "__patched";
    private const string Self = "__self";
    /// <summary>
    /// Suffix of the bool that goes with each slot field: s_patch_Tick has s_patch_Tick_armed.
    /// </summary>
    private const string Armed = "_armed";
    private const string Cold = "[global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]";

    /// <summary>
    /// Writes types with global:: so that typeof in the generated code does not depend on using
    /// directives.
    /// </summary>
    private static readonly SymbolDisplayFormat TypeOfFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    /// <summary>
    /// Words are checked one by one, not in combination: "public private" passes here and fails
    /// when the generated entry is compiled.
    /// </summary>
    private static readonly HashSet<string> AllowedModifiers = new()
    {
        "public", "protected", "internal", "private", "new", "virtual", "override", "sealed", "unsafe",
    };

    /// <summary>One member to generate: a [Patched] body and what its entry looks like.</summary>
    private sealed class Entry
    {
        public Entry(ISymbol core, MemberDeclarationSyntax syntax, string name, string modifiers, string? setter)
        {
            Core = core;
            Syntax = syntax;
            Name = name;
            Modifiers = modifiers;
            Setter = setter;
        }

        public ISymbol Core { get; }

        public MemberDeclarationSyntax Syntax { get; }

        public string Name { get; }

        public string Modifiers { get; }

        /// <summary>
        /// Modifiers of the set accessor, such as private, or null when it has none of its own.
        /// </summary>
        public string? Setter { get; }

        /// <summary>The slot fields by key: one for a method, one per accessor for a property.</summary>
        public List<(string Key, string Field)> Slots { get; } = new();
    }

    public static GeneratedFiles Generate(INamedTypeSymbol type, CancellationToken ct)
    {
        var diagnostics = new List<DiagnosticInfo>();
        var declarations = type.DeclaringSyntaxReferences.Select(r => r.GetSyntax(ct)).OfType<TypeDeclarationSyntax>().ToList();
        foreach (var decl in declarations)
        {
            foreach (var t in SourceContext.NotPartial(decl))
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.NotPartial, t.Identifier.GetLocation(), t.Identifier.Text));
        }
        // IsGenericType is also true for a class nested in a generic one, so that is refused as
        // well. The emitted code names the class by type.Name, without type arguments.
        if (type.IsGenericType)
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.Unsupported, type.Locations.FirstOrDefault(), type.Name, "a generic class cannot be patchable"));
        // With any of these errors the members are not looked at, so their own errors appear only
        // once the class itself is accepted.
        if (diagnostics.Count > 0) return Only(type, diagnostics);

        var entries = new List<Entry>();
        foreach (var member in type.GetMembers())
        {
            ct.ThrowIfCancellationRequested();
            // Skips what the compiler adds, such as a default constructor or the backing field of
            // an auto-property.
            if (member.IsImplicitlyDeclared) continue;
            var patched = member.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == SlotKeys.PatchedAttribute);
            if (patched is null)
            {
                CheckHasNoSlotOnPurpose(type, member, diagnostics);
                continue;
            }
            // Read has added a diagnostic whenever it returns null; the other entries are still
            // generated.
            var entry = Read(member, patched, diagnostics, ct);
            if (entry is not null) entries.Add(entry);
        }

        // Runs after the loop, because whether a key needs a signature depends on the names of all
        // entries.
        AssignKeys(type, entries);

        var files = new List<GeneratedFile>();
        var index = 0;
        foreach (var decl in declarations)
        {
            // Signatures are copied as source text, so each entry is wrapped in the declaration
            // that holds its body, where that text was written.
            var mine = entries.Where(e => e.Syntax.Parent == decl).ToList();
            // The number counts declarations, not files, as it goes up before the skip below:
            // bodies in the first and third declaration give the numbers 0 and 2.
            var hint = SourceContext.HintName(type.ToDisplayString() + "." + index++) + ".Patch.g.cs";
            if (mine.Count == 0) continue;
            var members = new StringBuilder();
            foreach (var e in mine)
            {
                if (members.Length > 0) members.AppendLine();
                if (e.Core is IMethodSymbol m) EmitMethod(members, type, e, m, (MethodDeclarationSyntax)e.Syntax, diagnostics);
                else EmitProperty(members, type, e, (IPropertySymbol)e.Core, (PropertyDeclarationSyntax)e.Syntax);
            }
            files.Add(new GeneratedFile(hint, SourceContext.Wrap(decl, members.ToString()), ImmutableArray<DiagnosticInfo>.Empty));
        }
        // Has to come after the loop, since EmitMethod can still add diagnostics. This file has no
        // source, so its hint name does not reach AddSource and serves only for comparison.
        files.Add(new GeneratedFile(SourceContext.HintName(type.ToDisplayString()) + ".Diagnostics", null, diagnostics.ToImmutableArray()));
        return GeneratedFiles.Of(files);
    }

    private static GeneratedFiles Only(INamedTypeSymbol type, List<DiagnosticInfo> diagnostics) =>
        GeneratedFiles.Of(new[] { new GeneratedFile(SourceContext.HintName(type.ToDisplayString()) + ".Diagnostics", null, diagnostics.ToImmutableArray()) });

    /// <summary>A member without [Patched] must say why it has no slot, unless it never has one
    /// (constructors, operators, fields, nested types, accessors of a property or event).</summary>
    private static void CheckHasNoSlotOnPurpose(INamedTypeSymbol type, ISymbol member, List<DiagnosticInfo> diagnostics)
    {
        if (SlotKeys.Has(member, SlotKeys.NoPatchAttribute)) return;
        // Accessors are methods too, but their MethodKind is neither of these two, so a property
        // or an event is reported once and not again for each accessor.
        var needs = member switch
        {
            IMethodSymbol m => m.MethodKind is MethodKind.Ordinary or MethodKind.ExplicitInterfaceImplementation && !SlotKeys.NeverKeyed(m),
            IPropertySymbol => true,
            IEventSymbol => true,
            _ => false,
        };
        if (!needs) return;
        diagnostics.Add(DiagnosticInfo.Create(Diagnostics.NoSlot, member.Locations.FirstOrDefault(), member.Name, type.Name, member.Name));
    }

    /// <summary>
    /// Checks one marked body and returns its Entry, with no slots as yet, or null after adding one
    /// diagnostic. The checks go from the kind of declaration to the name, the modifiers and the
    /// details of the member, and the first failure ends them.
    /// </summary>
    private static Entry? Read(ISymbol member, AttributeData patched, List<DiagnosticInfo> diagnostics, CancellationToken ct)
    {
        var location = member.Locations.FirstOrDefault();
        var syntax = member.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax(ct) as MemberDeclarationSyntax;
        if (syntax is not (MethodDeclarationSyntax or PropertyDeclarationSyntax))
        {
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.Unsupported, location, member.Name, "only methods and properties can be [Patched]"));
            return null;
        }
        const string suffix = "Core";
        // The length test refuses a member called just Core, which would leave the entry without a
        // name. TickCore gives Tick.
        if (member.DeclaredAccessibility != Accessibility.Private || !member.Name.EndsWith(suffix) || member.Name.Length == suffix.Length)
        {
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.BadBody, location, member.Name));
            return null;
        }
        var name = member.Name.Substring(0, member.Name.Length - suffix.Length);

        // Without a modifier argument the entry is public.
        var modifiers = patched.ConstructorArguments.Length > 0 && patched.ConstructorArguments[0].Value is string s ? s : "public";
        string? setter = null;
        foreach (var named in patched.NamedArguments)
            if (named.Key == "Setter") setter = named.Value.Value as string;
        if (!CheckModifiers(modifiers, member, diagnostics) || setter is not null && !CheckModifiers(setter, member, diagnostics)) return null;

        switch (member)
        {
            case IMethodSymbol m:
                // The result of a replacement arrives in a local variable, and a reference to that
                // cannot be returned.
                if (m.ReturnsByRef || m.ReturnsByRefReadonly)
                    return Refuse(diagnostics, location, member, "a method that returns by reference");
                if (m.MethodKind != MethodKind.Ordinary)
                    return Refuse(diagnostics, location, member, "only ordinary methods have entries");
                if (setter is not null)
                    return Refuse(diagnostics, location, member, "Setter is for properties");
                break;
            case IPropertySymbol p:
                if (p.IsIndexer) return Refuse(diagnostics, location, member, "an indexer");
                if (p.ReturnsByRef || p.ReturnsByRefReadonly) return Refuse(diagnostics, location, member, "a property that returns by reference");
                // The generated accessor is a set that assigns the body property, which C# does
                // not allow for an init accessor.
                if (p.SetMethod is { IsInitOnly: true }) return Refuse(diagnostics, location, member, "an init accessor");
                if (setter is not null && p.SetMethod is null) return Refuse(diagnostics, location, member, "Setter is given but the property has no setter");
                break;
        }
        return new Entry(member, syntax, name, Normalise(modifiers), setter is null ? null : Normalise(setter));
    }

    /// <summary>
    /// Returns null in every case, so that a check in Read can report and leave in one statement.
    /// </summary>
    private static Entry? Refuse(List<DiagnosticInfo> diagnostics, Location? location, ISymbol member, string why)
    {
        diagnostics.Add(DiagnosticInfo.Create(Diagnostics.Unsupported, location, member.Name, why));
        return null;
    }

    /// <summary>
    /// Reports the first word that is not allowed and stops. Blank text has no words and passes;
    /// the entry then has no access modifier and is private by the C# default.
    /// </summary>
    private static bool CheckModifiers(string modifiers, ISymbol member, List<DiagnosticInfo> diagnostics)
    {
        foreach (var word in Words(modifiers))
        {
            if (AllowedModifiers.Contains(word)) continue;
            var why = word == "static" ? "an entry is static exactly when its body is" : "'" + word + "' is not an entry modifier";
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.BadModifiers, member.Locations.FirstOrDefault(), modifiers, member.Name, why));
            return false;
        }
        return true;
    }

    private static IEnumerable<string> Words(string text) => text.Split(new[] { ' ', '\t' }, System.StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Tabs and runs of blanks become single blanks.
    /// </summary>
    private static string Normalise(string modifiers) => string.Join(" ", Words(modifiers));

    /// <summary>Gives each entry's slots their keys and field names: the key is what PatchKeys
    /// computes for the entry once it is compiled.</summary>
    private static void AssignKeys(INamedTypeSymbol type, List<Entry> entries)
    {
        // Collects the names that decide whether a key is unique: the ones SlotKeys reports for
        // the type and, below, those of the entries about to be generated. The list must be
        // complete before the loop that counts in it.
        var names = SlotKeys.HandWrittenNames(type);
        var accessors = new List<(Entry Entry, string Name, IEnumerable<ITypeParameterSymbol> TypeParameters, IEnumerable<IParameterSymbol> Parameters)>();
        foreach (var e in entries)
        {
            switch (e.Core)
            {
                case IMethodSymbol m:
                    accessors.Add((e, e.Name, m.TypeParameters, m.Parameters));
                    break;
                case IPropertySymbol p:
                    // The getter is added before the setter, and EmitProperty reads the slots back
                    // in that order.
                    if (p.GetMethod is not null) accessors.Add((e, "get_" + e.Name, Enumerable.Empty<ITypeParameterSymbol>(), p.GetMethod.Parameters));
                    if (p.SetMethod is not null) accessors.Add((e, "set_" + e.Name, Enumerable.Empty<ITypeParameterSymbol>(), p.SetMethod.Parameters));
                    break;
            }
        }
        names.AddRange(accessors.Select(a => a.Name));

        var fields = new HashSet<string>(type.GetMembers().Select(m => m.Name));
        foreach (var (entry, name, typeParameters, parameters) in accessors)
        {
            // A name that occurs once is its own key; a repeated one is told apart by its
            // signature. Bodies TickCore(int) and TickCore(float) give Tick twice, so both keys
            // come from SlotKeys.Signature, while a lone get_Hp stays get_Hp.
            var key = names.Count(n => n == name) == 1 ? name : SlotKeys.Signature(name, typeParameters, parameters);
            var field = FieldName(key);
            // Tries s_patch_Tick, then s_patch_Tick2, s_patch_Tick3 and so on, until neither the
            // name nor its _armed form is taken by a member or an earlier slot. Different keys can
            // lead to the same field name, since FieldName drops punctuation.
            for (var i = 2; fields.Contains(field) || fields.Contains(field + Armed); i++) field = FieldName(key) + i;
            fields.Add(field);
            fields.Add(field + Armed);
            entry.Slots.Add((key, field));
        }
    }

    private static string FieldName(string key)
    {
        // Each run of characters other than letters and digits becomes one underscore, and a
        // trailing one is cut: a key Tick(int,float) would give s_patch_Tick_int_float. The prefix
        // also guarantees that sb has a last character to look at.
        var sb = new StringBuilder("s_patch_");
        foreach (var c in key)
        {
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb[sb.Length - 1] != '_') sb.Append('_');
        }
        return sb.ToString().TrimEnd('_');
    }

    /// <summary>The slot field and its armed flag: a static bool that the slot keeps equal to
    /// "calls go to the replacement", so that the unpatched entry reads one static field.</summary>
    private static void EmitField(StringBuilder sb, INamedTypeSymbol type, string key, string field)
    {
        // The key goes into a string literal unescaped, so it must not contain quotes or
        // backslashes. The static lambda gives the slot its way to set the flag, which is private
        // to the class.
        sb.Append("private static bool ").Append(field).AppendLine(Armed + ";");
        sb.Append("private static readonly ").Append(Slot).Append(' ').Append(field)
          .Append(" = global::Engine.Lua.PatchSlots.Create(typeof(").Append(type.Name).Append("), \"").Append(key)
          .Append("\", static armed => ").Append(field).AppendLine(Armed + " = armed);");
    }

    /// <summary>The start of the slot check: the flag, then whether the call goes to Lua on this thread.</summary>
    private static string Check(string field) => field + Armed + " && " + field + ".Active";

    /// <summary>
    /// The entry refers to the private body by its documentation id, so the docs are written only
    /// once, on the body.
    /// </summary>
    private static void EmitDoc(StringBuilder sb, ISymbol core) =>
        sb.Append("/// <inheritdoc cref=\"").Append(core.GetDocumentationCommentId()).AppendLine("\"/>");

    /// <summary>
    /// Writes the slot fields and the entry in one of three shapes: an iterator around a routine, a
    /// direct TryCall, or a TryCallRaw with arrays. In each, the arguments are evaluated only after
    /// the slot check has passed, and the body runs if the replacement does not take the call. A
    /// void TickCore(float dt) gives: if (s_patch_Tick_armed &amp;&amp; s_patch_Tick.Active
    /// &amp;&amp; s_patch_Tick.TryCall(this, dt)) return; TickCore(dt);
    /// </summary>
    private static void EmitMethod(StringBuilder sb, INamedTypeSymbol type, Entry e, IMethodSymbol core, MethodDeclarationSyntax syntax, List<DiagnosticInfo> diagnostics)
    {
        var (key, field) = e.Slots[0];
        var self = core.IsStatic ? "null" : "this";

        // The values that go to Lua: every parameter but the out ones. A span of characters goes as a string.
        var args = new List<string>();
        var refOuts = new List<IParameterSymbol>();
        foreach (var p in core.Parameters)
        {
            // A ref parameter lands in both lists: its value goes in, and its new value comes
            // back.
            if (p.RefKind is RefKind.Ref or RefKind.Out) refOuts.Add(p);
            if (p.RefKind == RefKind.Out) continue;
            var id = Identifier(p);
            if (p.Type.IsRefLikeType)
            {
                if (!IsCharSpan(p.Type))
                {
                    diagnostics.Add(DiagnosticInfo.Create(Diagnostics.Unsupported, core.Locations.FirstOrDefault(), core.Name, "the parameter '" + p.Name + "' cannot reach Lua (only spans of characters can, as strings)"));
                    // Nothing has been written to sb at this point, so no half-finished entry is
                    // left behind.
                    return;
                }
                args.Add(id + ".ToString()");
            }
            else args.Add(id);
        }

        // A generic body is called with explicit type arguments, since a type parameter that
        // occurs only in the return type could not be inferred.
        var typeArgs = core.TypeParameters.Length == 0 ? "" : "<" + string.Join(", ", core.TypeParameters.Select(t => t.Name)) + ">";
        var call = core.Name + typeArgs + "(" + string.Join(", ", core.Parameters.Select(PassOn)) + ")";
        var returnType = syntax.ReturnType.ToString();
        // A method that returns an IEnumerator without yielding itself is no routine; its patch is
        // asked at the call, not at the first step.
        var routine = !core.ReturnsVoid && core.ReturnType.ToDisplayString() == "System.Collections.IEnumerator" && IsIterator(syntax);
        // Outside routines, TryCall serves up to four arguments and no ref or out results. A fifth
        // argument, or a single ref or out parameter, moves the entry to TryCallRaw; the instance
        // is not counted.
        var raw = refOuts.Count > 0 || args.Count > 4;

        EmitField(sb, type, key, field);
        EmitDoc(sb, core);
        // Attributes on the return value are repeated on the entry, whose callers do not see the
        // private body; the body's other attributes are not copied.
        foreach (var list in syntax.AttributeLists.Where(l => l.Target?.Identifier.Text == "return"))
            sb.AppendLine(list.WithoutTrivia().ToString());
        if (!routine && !raw) sb.AppendLine(Inline);
        sb.Append(e.Modifiers);
        if (core.IsStatic) sb.Append(" static");
        if (syntax.Modifiers.Any(SyntaxKind.UnsafeKeyword)) sb.Append(" unsafe");
        sb.Append(' ').Append(returnType).Append(' ').Append(e.Name);
        if (syntax.TypeParameterList is not null) sb.Append(syntax.TypeParameterList.WithoutTrivia().ToString());
        sb.Append(syntax.ParameterList.WithoutTrivia().ToString());
        // An override inherits its constraints, and C# refuses most of them when they are
        // repeated.
        if (!Words(e.Modifiers).Contains("override"))
            foreach (var c in syntax.ConstraintClauses) sb.Append(' ').Append(c.WithoutTrivia().ToString());
        sb.AppendLine();
        sb.AppendLine("{");

        // The instance comes first, or null for a static body, then the values, for example: this,
        // id, text.ToString()
        var lead = self + (args.Count > 0 ? ", " + string.Join(", ", args) : "");
        if (routine)
        {
            // A routine asks its patch when it first steps, as the hand-written routine did; the
            // routine that the patch returns (if any) runs in its place.
            sb.Append("    if (").Append(Check(field)).Append(" && ").Append(field).Append(".TryCall(").Append(lead)
              .Append(", out global::System.Collections.IEnumerator? ").Append(Result).AppendLine("))");
            sb.AppendLine("    {");
            sb.Append("        if (").Append(Result).Append(" is not null) yield return ").Append(Result).AppendLine(";");
            // Once TryCall answers true the body is skipped, even if the replacement gave no
            // enumerator; the routine then simply ends.
            sb.AppendLine("        yield break;");
            sb.AppendLine("    }");
            sb.Append("    var __routine = ").Append(call).AppendLine(";");
            // The entry steps the body itself, so disposing the entry early reaches the finally
            // below and, through it, the finally blocks of the body.
            sb.AppendLine("    try");
            sb.AppendLine("    {");
            sb.AppendLine("        while (__routine.MoveNext()) yield return __routine.Current;");
            sb.AppendLine("    }");
            sb.AppendLine("    finally");
            sb.AppendLine("    {");
            sb.AppendLine("        (__routine as global::System.IDisposable)?.Dispose();");
            sb.AppendLine("    }");
        }
        else if (!raw)
        {
            if (core.ReturnsVoid)
            {
                sb.Append("    if (").Append(Check(field)).Append(" && ").Append(field).Append(".TryCall(").Append(lead).AppendLine(")) return;");
                sb.Append("    ").Append(call).AppendLine(";");
            }
            else
            {
                // The call into Lua sits in a local function, out of line, so that the inlined
                // entry holds no result variable of its own.
                var selfParam = core.IsStatic ? new string[0] : new[] { type.Name + " " + Self };
                // Types are taken from the syntax by position, as written. Ref and out parameters
                // cannot occur here, because they force the raw shape; in has to be carried over.
                var parameters = selfParam.Concat(core.Parameters.Select(p => (p.RefKind == RefKind.In ? "in " : "") + syntax.ParameterList.Parameters[p.Ordinal].Type!.ToString() + " " + Identifier(p)));
                var passed = (core.IsStatic ? new string[0] : new[] { "this" }).Concat(core.Parameters.Select(PassOn));
                // The local function is static and cannot see this, so the instance reaches it as
                // __self.
                var coldLead = (core.IsStatic ? "null" : Self) + (args.Count > 0 ? ", " + string.Join(", ", args) : "");
                sb.Append("    if (").Append(Check(field)).Append(") return Patched(").Append(string.Join(", ", passed)).AppendLine(");");
                sb.Append("    return ").Append(call).AppendLine(";");
                sb.AppendLine();
                sb.Append("    ").AppendLine(Cold);
                sb.Append("    static ").Append(returnType).Append(" Patched(").Append(string.Join(", ", parameters)).Append(") =>").AppendLine();
                // An int HpCore(int id) gives: s_patch_Hp.TryCall(__self, id, out int __patched) ?
                // __patched : __self.HpCore(id);
                sb.Append("        ").Append(field).Append(".TryCall(").Append(coldLead).Append(", out ").Append(returnType).Append(' ').Append(Result).Append(')');
                if (NeedsNotNull(core.ReturnType)) sb.Append(" && ").Append(Result).Append(" is not null");
                sb.Append(" ? ").Append(Result).Append(" : ").Append(core.IsStatic ? "" : Self + ".").Append(call).AppendLine(";");
            }
        }
        else
        {
            // The replacement returns the result first (if any), then the new values of the ref
            // and out parameters in order.
            var results = new List<(ITypeSymbol Type, string Text, string? Target)>();
            // The position in this list is the index into the returned array. With nullable
            // annotations on, bool FindCore(int id, out string name) gives bool, string: element 1
            // is checked for null, name is set to (string)__patched[1]!, and (bool)__patched[0]!
            // is returned.
            if (!core.ReturnsVoid) results.Add((core.ReturnType, returnType, null));
            foreach (var p in refOuts)
            {
                var ps = syntax.ParameterList.Parameters[p.Ordinal];
                results.Add((p.Type, ps.Type!.ToString(), Identifier(p)));
            }
            // typeof does not accept a nullable reference type such as string?, so the annotation
            // is removed.
            var types = results.Count == 0
                ? "global::System.Type.EmptyTypes"
                : "new global::System.Type[] { " + string.Join(", ", results.Select(r => "typeof(" + r.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeOfFormat) + ")")) + " }";
            var values = args.Count == 0 ? "global::System.Array.Empty<object?>()" : "new object?[] { " + string.Join(", ", args) + " }";
            // With no results, as for a void body with five plain arguments, the returned array is
            // discarded.
            sb.Append("    if (").Append(Check(field)).Append(" && ").Append(field).Append(".TryCallRaw(").Append(self).Append(", ")
              .Append(values).Append(", ").Append(types).Append(", out ").Append(results.Count == 0 ? "_" : "var " + Result).Append(')');
            // The null checks are part of the condition and come before any assignment, so when
            // one fails, the body starts with its ref parameters untouched.
            for (var i = 0; i < results.Count; i++)
                if (NeedsNotNull(results[i].Type)) sb.Append(" && ").Append(Result).Append('[').Append(i).Append("] is not null");
            sb.AppendLine(")");
            sb.AppendLine("    {");
            for (var i = 0; i < results.Count; i++)
            {
                // The return value has no target; it is written as the return statement after the
                // assignments.
                if (results[i].Target is not { } target) continue;
                sb.Append("        ").Append(target).Append(" = ").Append(Cast(results[i].Type, results[i].Text, i)).AppendLine(";");
            }
            if (core.ReturnsVoid) sb.AppendLine("        return;");
            else sb.Append("        return ").Append(Cast(results[0].Type, results[0].Text, 0)).AppendLine(";");
            sb.AppendLine("    }");
            sb.Append("    ").Append(core.ReturnsVoid ? "" : "return ").Append(call).AppendLine(";");
        }
        sb.AppendLine("}");
    }

    /// <summary>
    /// Writes a property that forwards to the body property, with a slot check of its own in each
    /// accessor, so that a getter can be replaced while the setter still runs the body.
    /// </summary>
    private static void EmitProperty(StringBuilder sb, INamedTypeSymbol type, Entry e, IPropertySymbol core, PropertyDeclarationSyntax syntax)
    {
        var self = core.IsStatic ? "null" : "this";
        var typeText = syntax.Type.ToString();
        // Index of the next unused slot. It moves on only if there is a getter, so the setter uses
        // slot 1 after a getter and slot 0 without one.
        var slot = 0;
        foreach (var (key, field) in e.Slots) EmitField(sb, type, key, field);
        EmitDoc(sb, core);
        sb.Append(e.Modifiers);
        if (core.IsStatic) sb.Append(" static");
        sb.Append(' ').Append(typeText).Append(' ').AppendLine(e.Name);
        sb.AppendLine("{");
        if (core.GetMethod is not null)
        {
            var field = e.Slots[slot++].Field;
            sb.Append("    ").AppendLine(Inline);
            sb.AppendLine("    get");
            sb.AppendLine("    {");
            sb.Append("        if (").Append(Check(field)).Append(") return Patched(").Append(core.IsStatic ? "" : "this").AppendLine(");");
            sb.Append("        return ").Append(core.Name).AppendLine(";");
            sb.AppendLine();
            sb.Append("        ").AppendLine(Cold);
            sb.Append("        static ").Append(typeText).Append(" Patched(").Append(core.IsStatic ? "" : type.Name + " " + Self).Append(") =>").AppendLine();
            sb.Append("            ").Append(field).Append(".TryCall(").Append(core.IsStatic ? "null" : Self).Append(", out ").Append(typeText).Append(' ').Append(Result).Append(')');
            if (NeedsNotNull(core.Type)) sb.Append(" && ").Append(Result).Append(" is not null");
            sb.Append(" ? ").Append(Result).Append(" : ").Append(core.IsStatic ? "" : Self + ".").Append(core.Name).AppendLine(";");
            sb.AppendLine("    }");
        }
        if (core.SetMethod is not null)
        {
            var field = e.Slots[slot].Field;
            sb.Append("    ").AppendLine(Inline);
            sb.Append("    ").Append(e.Setter is null ? "" : e.Setter + " ").AppendLine("set");
            sb.AppendLine("    {");
            // The new value is the only argument after the instance; if TryCall answers true, the
            // body property is not assigned.
            sb.Append("        if (").Append(Check(field)).Append(" && ").Append(field).Append(".TryCall(").Append(self).AppendLine(", value)) return;");
            sb.Append("        ").Append(core.Name).AppendLine(" = value;");
            sb.AppendLine("    }");
        }
        sb.AppendLine("}");
    }

    private static string Identifier(IParameterSymbol p) => SyntaxFacts.GetKeywordKind(p.Name) != SyntaxKind.None ? "@" + p.Name : p.Name;

    /// <summary>
    /// C# requires ref and out to be repeated at the call, or the call to the body would not
    /// compile.
    /// </summary>
    private static string PassOn(IParameterSymbol p) => p.RefKind switch
    {
        RefKind.Ref => "ref " + Identifier(p),
        RefKind.Out => "out " + Identifier(p),
        RefKind.In => "in " + Identifier(p),
        _ => Identifier(p),
    };

    /// <summary>
    /// Gives the text that takes one result out of the array, such as (string)__patched[1]!. The !
    /// silences the null warning and is left off for types that admit null.
    /// </summary>
    private static string Cast(ITypeSymbol type, string text, int index)
    {
        var nullable = type.NullableAnnotation == NullableAnnotation.Annotated || type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T;
        return "(" + text + ")" + Result + "[" + index + "]" + (nullable ? "" : "!");
    }

    /// <summary>Whether a result of the type must not be null: a reference type (or a type
    /// parameter that is not a value type) without a nullable annotation. A replacement that
    /// answers nil there does not count, and the body runs.</summary>
    private static bool NeedsNotNull(ITypeSymbol t)
    {
        // An unconstrained type parameter needs the check, since it may stand for a reference
        // type; one written as T? does not.
        if (t is ITypeParameterSymbol tp) return !tp.HasValueTypeConstraint && !tp.HasUnmanagedTypeConstraint && t.NullableAnnotation != NullableAnnotation.Annotated;
        // A reference type from code with nullable annotations off has neither annotation, so it
        // is not checked and null is accepted.
        return t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.NotAnnotated;
    }

    private static bool IsCharSpan(ITypeSymbol t) =>
        t is INamedTypeSymbol { Arity: 1 } n
        && n.TypeArguments[0].SpecialType == SpecialType.System_Char
        && n.ContainingNamespace?.ToDisplayString() == "System"
        && n.Name is "Span" or "ReadOnlySpan";

    /// <summary>Whether the method body yields (not counting lambdas and local functions inside it).</summary>
    private static bool IsIterator(MethodDeclarationSyntax m)
    {
        SyntaxNode? body = (SyntaxNode?)m.Body ?? m.ExpressionBody;
        // Without a body there is nothing that could yield, as in the defining part of a partial
        // method.
        if (body is null) return false;
        return body.DescendantNodes(n => n is not (AnonymousFunctionExpressionSyntax or LocalFunctionStatementSyntax)).OfType<YieldStatementSyntax>().Any();
    }
}
