namespace Client.Core;

/// <summary>
/// A type the scripts may reach: the build puts it on the binding's allow-list, which the
/// composition root hands to <c>ScriptTypes</c>. The types given as arguments go on the list too
/// (the lists and arrays of it that scripts are handed); on the assembly, the arguments name the
/// types that cannot carry the mark themselves (engine types, constructed generic types).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate | AttributeTargets.Assembly, AllowMultiple = true, Inherited = false)]
public sealed class ScriptVisibleAttribute(params Type[] alsoTypes) : Attribute
{
    public Type[] AlsoTypes { get; } = alsoTypes;
}

/// <summary>
/// A component type that templates and scripts may name: the build registers it with the
/// engine's component names (<c>ComponentTypes</c>) in the composition root.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute;
