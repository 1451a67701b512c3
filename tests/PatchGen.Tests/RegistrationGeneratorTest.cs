/*
 * Runs the registration generator in memory on small sources and checks the RegisteredTypes class
 * it adds. Run compiles a source, normally together with the mark attributes, and returns the
 * generator's diagnostics and the extended compilation. For the accepted case, Load turns that
 * compilation into a real assembly whose methods are called by reflection, so the lists are judged
 * by what they do at run time. The other tests need only the diagnostics or a symbol lookup.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace PatchGen.Tests;

/// <summary>The registration lists on small sources: what the marks put on them, and what they refuse.</summary>
public class RegistrationGeneratorTest
{
    /// <summary>The marks as the client defines them.</summary>
    private const string Marks = """
        namespace Client.Core
        {
            [System.AttributeUsage(System.AttributeTargets.All, AllowMultiple = true)]
            public sealed class ScriptVisibleAttribute(params System.Type[] alsoTypes) : System.Attribute { public System.Type[] AlsoTypes { get; } = alsoTypes; }
            [System.AttributeUsage(System.AttributeTargets.Class)]
            public sealed class TemplateComponentAttribute : System.Attribute;
        }
        """;

    private static (ImmutableArray<Diagnostic> Generator, Compilation Output) Run(string source, bool withMarks = true)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = new List<SyntaxTree> { CSharpSyntaxTree.ParseText(source, parse) };
        // The marks form a tree of their own, so a source can still open with using directives and
        // assembly attributes, which must precede its declarations.
        if (withMarks) trees.Add(CSharpSyntaxTree.ParseText(Marks, parse));
        var compilation = CSharpCompilation.Create("Sample", trees, SampleReferences.All,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new[] { new RegistrationGenerator().AsSourceGenerator() }, parseOptions: parse);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }

    /// <summary>
    /// Fails with the compiler's messages if the generated code does not compile, so callers get a
    /// loaded assembly or a failed test.
    /// </summary>
    private static Assembly Load(Compilation output)
    {
        using var stream = new MemoryStream();
        var emitted = output.Emit(stream);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Emit leaves the stream at its end, and loading reads from the current position.
        stream.Position = 0;
        // A context of its own keeps assemblies that share the name Sample apart. The engine is
        // not loaded into it and resolves through the default context, so the sample and the test
        // see the same engine types and static state.
        return new AssemblyLoadContext("sample-" + Guid.NewGuid(), isCollectible: true).LoadFromStream(stream);
    }

    /// <summary>
    /// Panel is missing from the visible list because it carries only the component mark, while
    /// Button carries both and appears in both lists. Types named in a mark's arguments are listed
    /// too, constructed ones and arrays included, as are those named by the assembly-level mark.
    /// The order is by character code: Window+Mode comes before Window[] because '+' sorts before
    /// '['.
    /// </summary>
    [Fact]
    public void TheMarkedTypesAndTheTypesTheyNameMakeTheListsInNameOrder()
    {
        var (generator, output) = Run("""
            using System.Collections.Generic;
            using Client.Core;
            [assembly: ScriptVisible(typeof(System.Numerics.Vector2), typeof(List<Engine.Scene.Transform>))]
            namespace Sample
            {
                [ScriptVisible] public static class Helpers { }
                [ScriptVisible(typeof(List<Window>), typeof(Window[]))] public class Window { [ScriptVisible] public enum Mode { A } }
                [ScriptVisible] internal struct Cell { }
                [TemplateComponent] public sealed class Panel : Engine.Scene.Behaviour { }
                [TemplateComponent, ScriptVisible] internal sealed class Button : Engine.Scene.Behaviour { }
                public sealed class Unmarked : Engine.Scene.Behaviour { }
            }
            """);
        Assert.Empty(generator);
        var lists = Load(output).GetType("Client.App.RegisteredTypes")!;
        var visible = (Type[])lists.GetMethod("ScriptVisible")!.Invoke(null, null)!;
        Assert.Equal(new[]
        {
            "Sample.Button", "Sample.Cell", "Sample.Helpers", "Sample.Window", "Sample.Window+Mode", "Sample.Window[]",
            "System.Collections.Generic.List`1[Engine.Scene.Transform]", "System.Collections.Generic.List`1[Sample.Window]", "System.Numerics.Vector2",
        }, visible.Select(t => t.ToString()));

        // Registration fills the engine's static ComponentTypes, which the test then reads
        // directly. A component is found by its short name, as Panel is, or by its full name, as
        // Sample.Button is.
        lists.GetMethod("RegisterComponents")!.Invoke(null, null);
        Assert.Equal("Sample.Panel", Engine.Scene.ComponentTypes.Resolve("Panel")?.FullName);
        Assert.Equal("Sample.Button", Engine.Scene.ComponentTypes.Resolve("Sample.Button")?.FullName);
        Assert.Null(Engine.Scene.ComponentTypes.Resolve("Unmarked"));
    }

    /// <summary>
    /// Code outside Outer cannot name a private or protected nested type, and a static class cannot
    /// be a component. Internal types are fine, as Cell and Button show in the test above.
    /// </summary>
    [Theory]
    [InlineData("public class Outer { [Client.Core.ScriptVisible] private sealed class Hidden { } }")]
    [InlineData("public class Outer { [Client.Core.TemplateComponent] protected sealed class Hidden : Engine.Scene.Behaviour { } }")]
    [InlineData("[Client.Core.TemplateComponent] public static class NotAComponent { }")]
    public void ATypeTheCompositionRootCannotRegisterIsACompileError(string source)
    {
        var (generator, _) = Run("namespace Sample { " + source + " }");
        Assert.Contains(generator, d => d.Id == "PATCH008" && d.Severity == DiagnosticSeverity.Error);
    }

    /// <summary>
    /// Without the mark attributes in the compilation, the generator must stay silent: no
    /// diagnostic and no RegisteredTypes class, not even an empty one.
    /// </summary>
    [Fact]
    public void ACompilationWithoutTheMarksGetsNoLists()
    {
        var (generator, output) = Run("namespace Sample { public class C { } }", withMarks: false);
        Assert.Empty(generator);
        Assert.Null(output.GetTypeByMetadataName("Client.App.RegisteredTypes"));
    }
}
