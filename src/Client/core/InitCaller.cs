namespace Client.Core;

/// <summary>An extension point called once, last, when the entry starts; empty in this build.</summary>
public sealed class InitCaller
{
    public void _callFunc() { }
}
