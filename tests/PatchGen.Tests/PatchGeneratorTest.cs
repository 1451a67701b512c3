/*
 * Runs the patch-slot and arity generators in memory on small C# sources and checks both their own
 * diagnostics and whether the combined result compiles. Run does the work for all the tests: it
 * completes the source, drives the generators and returns their diagnostics, the compiler's
 * complaints and the generated text. Refused sources are matched by error id, while accepted ones
 * must leave both diagnostic lists empty. Some tests also look for particular pieces of the
 * generated text.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace PatchGen.Tests;

/// <summary>The generator on small sources: what it refuses (with which error), and that what it
/// accepts compiles.</summary>
public class PatchGeneratorTest
{
    /// <summary>
    /// Put in front of each sample in the same syntax tree, because using directives must come
    /// before any namespace or type declaration.
    /// </summary>
    private const string Usings = "using System; using System.Collections; using Engine.Lua;\n";

    /// <summary>Compiles <paramref name="source"/> with the generators; the generators' diagnostics
    /// and the compiler's warnings and errors in the result.</summary>
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compiler, string Generated) Run(string source)
    {
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable);
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // A sample that declares a namespace is taken as it stands, since C# does not allow a
        // file-scoped namespace beside another namespace declaration. The test is on plain text,
        // so the word followed by a space counts even inside a string or comment of the sample.
        var text = Usings + (source.Contains("namespace ", StringComparison.Ordinal) ? source : "namespace Sample;\n" + source);
        var compilation = CSharpCompilation.Create("Sample", new[] { CSharpSyntaxTree.ParseText(text, parse) }, SampleReferences.All, options);
        // Both generators see the same input compilation and not each other's output. The parse
        // options are passed on so that generated trees are parsed like the sample; a compilation
        // rejects trees of differing language versions.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            new[] { new PatchSlotGenerator().AsSourceGenerator(), new ArityGenerator().AsSourceGenerator() }, parseOptions: parse);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The sample is the first tree and generated trees are appended after it, so skipping one
        // leaves generated text only. Without the skip, a search could find its text in the sample
        // itself.
        var generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        // Severities are ordered Hidden, Info, Warning, Error. The cut at Warning drops the hidden
        // notes about unused using directives, which the shared header causes in many samples.
        var errors = output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray();
        return (diagnostics, errors, generated);
    }

    /// <summary>
    /// Rows pair the expected id with a source. 001 has a class or its container not partial; 002 a
    /// public RunCore or a name without the Core ending; 003 a member without a mark, private ones
    /// included; 004 a patched member in an unmarked class; 005 a Span parameter, an indexer and a
    /// generic class; 006 access texts that are not accepted; 007 an arity template in a class that
    /// is not partial.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "PATCH001", "[Patchable] public class C { [Patched] private void RunCore() { } }" },
        { "PATCH001", "public class Outer { [Patchable] public partial class C { [Patched] private void RunCore() { } } }" },
        { "PATCH002", "[Patchable] public partial class C { [Patched] public void RunCore() { } }" },
        { "PATCH002", "[Patchable] public partial class C { [Patched] private void Run() { } }" },
        { "PATCH003", "[Patchable] public partial class C { public void Run() { } }" },
        { "PATCH003", "[Patchable] public partial class C { private void Helper() { } }" },
        { "PATCH003", "[Patchable] public partial class C { public int Count => 1; }" },
        { "PATCH003", "[Patchable] public partial class C { public event Action? Changed; }" },
        { "PATCH004", "public partial class C { [Patched] private void RunCore() { } }" },
        { "PATCH005", "[Patchable] public partial class C { [Patched] private void RunCore(Span<int> s) { } }" },
        { "PATCH005", "[Patchable] public partial class C { [Patched] private int this[int i] => i; }" },
        { "PATCH005", "[Patchable] public partial class C<T> { [Patched] private void RunCore() { } }" },
        { "PATCH006", "[Patchable] public partial class C { [Patched(\"public static\")] private static void RunCore() { } }" },
        { "PATCH006", "[Patchable] public partial class C { [Patched(\"pubic\")] private void RunCore() { } }" },
        { "PATCH007", "namespace Engine.Lua { internal sealed class GenerateAritiesAttribute(int max) : Attribute { public int Max { get; } = max; } } public class C { [Engine.Lua.GenerateArities(2)] public void Call() { } }" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFormThatCannotHaveItsSlotIsACompileError(string id, string source)
    {
        var (generator, _, _) = Run(source);
        // Looks only for the expected error among the generators' diagnostics; others may stand
        // beside it, and the compiler's own are ignored.
        Assert.Contains(generator, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
    }

    /// <summary>
    /// Fields, constructors, operators and conversions pass without a mark, and NoPatch passes with
    /// or without a reason. Free needs no mark either, because Nested is not itself Patchable.
    /// </summary>
    [Fact]
    public void MembersThatNeverHaveSlotsOrSayWhyNotAreAccepted()
    {
        var (generator, compiler, _) = Run("""
            [Patchable]
            public partial class C
            {
                private int _field;
                public C() { }
                static C() { }
                public static C operator +(C a, C b) => a;
                public static implicit operator bool(C c) => true;
                [NoPatch("a test hook")] internal void Reset() => _field = 0;
                [NoPatch] public int Value => _field;
                public sealed class Nested { public void Free() { } }
            }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiler);
    }

    /// <summary>
    /// The entry's name is the member's without its Core ending, so GetCore gives the key Get, and
    /// the two AddCore overloads give Add(int) and Add(int,int). A property has one key per
    /// accessor. The keys are searched with their quotes, so a longer key that merely begins the
    /// same does not match. ReadOnlySpan&lt;char&gt; is accepted here, although Span&lt;int&gt; is
    /// among the refused forms.
    /// </summary>
    [Fact]
    public void EntriesOfEveryFormCompileWithoutWarningsOrErrors()
    {
        var (generator, compiler, generated) = Run("""
            public static partial class Outer
            {
                [Patchable]
                public sealed partial class C
                {
                    [Patched] private int GetCore(string key, int fallback = -1) => fallback;
                    [Patched] private static string? NameCore(params object?[]? parts) => null;
                    [Patched] private bool TryCore(in int a, ref string b, out long c) { c = a; return b.Length > 0; }
                    [Patched] private T? PickCore<T>(T a, T b) where T : class, IComparable<T> => a;
                    [Patched] private void ManyCore(int a, int b, int c, int d, int e) { }
                    [Patched] private int SpanCore(ReadOnlySpan<char> text) => text.Length;
                    [Patched] private IEnumerator StepsCore() { yield return null; }
                    [Patched(Setter = "private")] private string LabelCore { get; set; } = "";
                    [Patched("internal")] private static int CountCore => 0;
                    [Patched] private int AddCore(int a) => a;
                    [Patched] private int AddCore(int a, int b) => a + b;
                }
            }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiler);
        // Overloads take the overload keys; the rest their bare names.
        foreach (var key in new[] { "\"Get\"", "\"Add(int)\"", "\"Add(int,int)\"", "\"get_Label\"", "\"set_Label\"", "\"get_Count\"" })
            Assert.Contains(key, generated);
    }

    /// <summary>
    /// In the form with three arguments, a1 to a3 go in after the path and before the out
    /// parameter, with their type parameters ahead of TR. The Arity.Push call becomes a
    /// LuaMarshal.Push for each argument, and Arity.Count becomes the number 3. The sample declares
    /// these helper types itself, so the expansion compiles against them.
    /// </summary>
    [Fact]
    public void ArityTemplatesExpandIntoTheTypedForms()
    {
        var (generator, compiler, generated) = Run("""
            namespace Engine.Lua
            {
                internal sealed class GenerateAritiesAttribute(int max) : Attribute { public int Max { get; } = max; }
                internal static class Arity { public const int Count = 0; public static void Push(IntPtr l) { } }
                internal static class LuaMarshal { public static void Push<T>(IntPtr l, T v) { } }
                public partial class Calls
                {
                    public int Pushed;
                    [GenerateArities(3)]
                    public bool TryCall<TR>(string path, out TR result) { Arity.Push(IntPtr.Zero); Pushed = Arity.Count; result = default!; return true; }
                    /// <summary>The result.</summary>
                    [GenerateArities(3)]
                    public TR Invoke<TR>(string path) => TryCall(path, out TR r) ? r : default!;
                }
            }
            """);
        Assert.Empty(generator);
        Assert.Empty(compiler);
        // Compared without spaces: the layout of the generated text is the formatter's.
        var squashed = Squash(generated);
        Assert.Contains(Squash("public bool TryCall<T1, T2, T3, TR>(string path, T1 a1, T2 a2, T3 a3, out TR result)"), squashed);
        Assert.Contains(Squash("LuaMarshal.Push(IntPtr.Zero, a3);"), squashed);
        Assert.Contains(Squash("Pushed = 3;"), squashed);
        // The template's body calls TryCall with the path alone; the expansion must pass its own
        // arguments along, or it would reach the form without arguments.
        Assert.Contains(Squash("public TR Invoke<T1, T2, TR>(string path, T1 a1, T2 a2) => TryCall(path, a1, a2, out TR r) ? r : default!;"), squashed);
        // Searched in the text as generated, because squashing would also remove the space inside
        // the summary.
        Assert.Contains("/// <summary>The result.</summary>", generated);
    }

    /// <summary>
    /// Removes all whitespace, so the expected text must be squashed as well before the two are
    /// compared.
    /// </summary>
    private static string Squash(string text) => new(text.Where(c => !char.IsWhiteSpace(c)).ToArray());
}
