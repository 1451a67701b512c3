namespace Engine.Lua;

/// <summary>
/// Marks a <c>partial</c> class whose members scripts can hot-patch. Each member is written once,
/// as a private body named <c>&lt;Entry&gt;Core</c> marked <see cref="PatchedAttribute"/>; the
/// build generates the entry under the name without "Core", which checks the member's patch slot
/// first and then runs the body (docs/patch-slots.md). Members that are not meant to be patched
/// carry <see cref="NoPatchAttribute"/>; the build refuses a member with neither.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PatchableAttribute : Attribute
{
}

/// <summary>
/// The body of a patchable member of a <see cref="PatchableAttribute"/> class: a private method
/// or property named <c>&lt;Entry&gt;Core</c>. The generated entry has the name without "Core",
/// the same signature, and <paramref name="modifiers"/> (for example "public",
/// "protected override", "internal"); it is static when the body is.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, Inherited = false)]
public sealed class PatchedAttribute(string modifiers = "public") : Attribute
{
    /// <summary>The modifiers of the generated entry.</summary>
    public string Modifiers { get; } = modifiers;

    /// <summary>For a property: the modifiers of the entry's setter when they differ from the
    /// entry's own (for example "private").</summary>
    public string? Setter { get; set; }
}

/// <summary>A member of a <see cref="PatchableAttribute"/> class that has no patch slot: an
/// implementation helper or a test hook. Scripts cannot patch it.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Event, Inherited = false)]
public sealed class NoPatchAttribute(string? reason = null) : Attribute
{
    /// <summary>Why the member has no slot.</summary>
    public string? Reason { get; } = reason;
}
