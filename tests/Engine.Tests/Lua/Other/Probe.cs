namespace Engine.Tests.Lua.Other;

/// <summary>A second class named Probe, to show that script names must be unique.</summary>
public sealed class Probe
{
}
