namespace Client.Core;

/// <summary>
/// A static callback whose default is what the game runs with (the real clock, the window
/// manager's push, the platform's call); tests, and hosts for their own diagnostics, put theirs
/// in. The composition root leaves it alone, unlike the upward hooks of the layer hook classes.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TestSeamAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>
/// A static callback or object that the running game sets when the moment comes (the scripts,
/// a subsystem when it decides to, the connection when it opens), not the composition root; the
/// reason says who.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SetAtRunTimeAttribute(string who) : Attribute
{
    public string Who { get; } = who;
}
