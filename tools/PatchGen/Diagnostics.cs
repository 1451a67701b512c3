/*
 * Holds the error descriptors of the generators and the value types that carry their results
 * through the incremental pipeline. A step makes DiagnosticInfo objects with Create, puts them
 * with its source text into a GeneratedFile, and may gather several of those in a GeneratedFiles;
 * Emit then turns them into Roslyn diagnostics and sources. Roslyn compares the results of a step
 * through the equality members here and skips the output step when they are equal.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace PatchGen;

/// <summary>The errors that the generator reports.</summary>
internal static class Diagnostics
{
    private const string Category = "PatchGen";

    /// <summary>
    /// The ids must stay distinct, because DiagnosticInfo compares descriptors by id alone.
    /// </summary>
    public static readonly DiagnosticDescriptor NotPartial = new(
        "PATCH001", "Patchable class is not partial",
        "'{0}' must be declared partial (and so must every class around it) so that its patch-slot entries can be generated",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadBody = new(
        "PATCH002", "Patched body is not a private ...Core member",
        "The [Patched] body '{0}' must be private and named '<Entry>Core'; the generated entry carries the name without 'Core' and the modifiers of [Patched(...)]",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Takes three arguments: the member, its class, and the member's name again for the suggested
    /// body, so Tick leads to the suggestion TickCore.
    /// </summary>
    public static readonly DiagnosticDescriptor NoSlot = new(
        "PATCH003", "Member of a patchable class has no patch slot",
        "'{0}' of the patchable class '{1}' has no patch slot: write it as a private [Patched] body '{2}Core' (the entry is generated), or mark it [NoPatch(\"why\")]",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotPatchable = new(
        "PATCH004", "Patched member outside a patchable class",
        "'{0}' is marked [Patched] but '{1}' is not marked [Patchable]",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Unsupported = new(
        "PATCH005", "Patched member cannot have a slot",
        "'{0}' cannot have a generated patch slot: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadModifiers = new(
        "PATCH006", "Entry modifiers not understood",
        "The entry modifiers \"{0}\" of '{1}' are not understood: {2}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadTemplate = new(
        "PATCH007", "Arity template not usable",
        "The [GenerateArities] template '{0}' cannot be expanded: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Unregistrable = new(
        "PATCH008", "Marked type cannot be registered",
        "'{0}' is marked [ScriptVisible] or [TemplateComponent] but cannot be registered: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}

/// <summary>A diagnostic held by value, so that the generator's outputs compare equal between
/// runs and stay cached.</summary>
internal sealed class DiagnosticInfo : IEquatable<DiagnosticInfo>
{
    private DiagnosticInfo(DiagnosticDescriptor descriptor, string path, TextSpan span, LinePositionSpan lines, string[] args)
    {
        Descriptor = descriptor;
        Path = path;
        Span = span;
        Lines = lines;
        Args = args;
    }

    public DiagnosticDescriptor Descriptor { get; }

    public string Path { get; }

    public TextSpan Span { get; }

    public LinePositionSpan Lines { get; }

    public string[] Args { get; }

    /// <summary>
    /// The arguments fill the placeholders of the descriptor's message by position, so their number
    /// and order must follow it. Path, span and line positions are copied out of the Location,
    /// because a Location in source refers to its syntax tree, which would keep an old tree alive
    /// and compare unequal once the file is parsed again.
    /// </summary>
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] args)
    {
        if (location is null || !location.IsInSource) return new DiagnosticInfo(descriptor, "", default, default, args);
        var lines = location.GetLineSpan();
        return new DiagnosticInfo(descriptor, lines.Path, location.SourceSpan, lines.Span, args);
    }

    public Diagnostic ToDiagnostic()
    {
        // A zero-length path stands for a diagnostic without a source position.
        var location = Path.Length == 0 ? Location.None : Location.Create(Path, Span, Lines);
        return Diagnostic.Create(Descriptor, location, Args.Cast<object>().ToArray());
    }

    public bool Equals(DiagnosticInfo? other) =>
        other is not null && other.Descriptor.Id == Descriptor.Id && other.Path == Path && other.Span == Span && other.Args.SequenceEqual(Args);

    public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

    /// <summary>
    /// The arguments are left out, which is allowed: equal values still get equal hashes, and
    /// Equals tells the rest apart.
    /// </summary>
    public override int GetHashCode() => (Descriptor.Id.GetHashCode() * 31 + Path.GetHashCode()) * 31 + Span.GetHashCode();
}

/// <summary>What one generator step produces: a source file (possibly none) and its diagnostics,
/// compared by value.</summary>
internal sealed class GeneratedFile : IEquatable<GeneratedFile>
{
    /// <summary>
    /// The diagnostics array must be initialised, with ImmutableArray.Empty if there are none; a
    /// default array throws when it is enumerated.
    /// </summary>
    public GeneratedFile(string hintName, string? source, ImmutableArray<DiagnosticInfo> diagnostics)
    {
        HintName = hintName;
        Source = source;
        Diagnostics = diagnostics;
    }

    public string HintName { get; }

    public string? Source { get; }

    public ImmutableArray<DiagnosticInfo> Diagnostics { get; }

    /// <summary>
    /// Diagnostics are reported even when there is no source. The hint name has to be unique only
    /// among files that have a source, as AddSource throws on a repeated one.
    /// </summary>
    public void Emit(SourceProductionContext context)
    {
        foreach (var d in Diagnostics) context.ReportDiagnostic(d.ToDiagnostic());
        // AddSource accepts only text that has an encoding, so one is given here.
        if (Source is not null) context.AddSource(HintName, SourceText.From(Source, System.Text.Encoding.UTF8));
    }

    /// <summary>
    /// The arrays are compared element by element, as == on ImmutableArray only checks whether both
    /// wrap the same array.
    /// </summary>
    public bool Equals(GeneratedFile? other) =>
        other is not null && other.HintName == HintName && other.Source == Source && other.Diagnostics.SequenceEqual(Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as GeneratedFile);

    public override int GetHashCode() => HintName.GetHashCode() ^ (Source?.GetHashCode() ?? 0);
}

/// <summary>Collects the outputs of one step.</summary>
internal sealed class GeneratedFiles : IEquatable<GeneratedFiles>
{
    public GeneratedFiles(ImmutableArray<GeneratedFile> files) => Files = files;

    public ImmutableArray<GeneratedFile> Files { get; }

    public void Emit(SourceProductionContext context)
    {
        foreach (var f in Files) f.Emit(context);
    }

    public bool Equals(GeneratedFiles? other) => other is not null && other.Files.SequenceEqual(Files);

    public override bool Equals(object? obj) => Equals(obj as GeneratedFiles);

    /// <summary>
    /// The count is a cheap hash that keeps the contract: equal lists have equal lengths.
    /// </summary>
    public override int GetHashCode() => Files.Length;

    public static GeneratedFiles Of(IEnumerable<GeneratedFile> files) => new(files.ToImmutableArray());
}
