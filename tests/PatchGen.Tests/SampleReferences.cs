using Microsoft.CodeAnalysis;

namespace PatchGen.Tests;

/// <summary>What the small sources compile against: the runtime and the engine (which supplies the patch attributes and the components).</summary>
internal static class SampleReferences
{
    public static readonly MetadataReference[] All = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Append(typeof(Engine.Lua.PatchableAttribute).Assembly.Location)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();
}
