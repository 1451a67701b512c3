/*
 * Hands .NET objects from Lua to typed parameters and to the self of instance methods, and checks
 * which are accepted. Square derives from ShapeBase, which implements IShape, while Probe is
 * unrelated to them. The single theory runs each script under pcall and turns a refusal into text
 * starting with "error: ", so both outcomes are compared as strings.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public interface IShape
{
    string Kind { get; }
}

public class ShapeBase : IShape
{
    public virtual string Kind => "base";

    /// <summary>
    /// Kind is virtual, so base.Describe(square, 'as base') still reports "square": the object
    /// given as self decides, not the one the method was read from.
    /// </summary>
    public string Describe(string how) => how + " " + Kind;
}

public sealed class Square : ShapeBase
{
    public override string Kind => "square";
}

public static class Shapes
{
    public static string Name(ShapeBase? s) => s is null ? "none" : s.Kind;

    public static string Of(IShape? s) => s is null ? "none" : "shape " + s.Kind;
}

/// <summary>Objects handed from Lua to .NET parameters and to the self of instance methods: the type checks that every call makes.</summary>
public class ObjectArgumentTest
{
    /// <summary>
    /// nil and an absent argument both arrive as null, and surplus arguments are ignored. As self,
    /// however, nil is refused.
    /// </summary>
    [Theory]
    [InlineData("return CS.Shapes.Name(square)", "square")]
    [InlineData("return CS.Shapes.Name(base)", "base")]
    [InlineData("return CS.Shapes.Name(nil)", "none")]
    [InlineData("return CS.Shapes.Name()", "none")]
    [InlineData("return CS.Shapes.Of(square)", "shape square")]
    [InlineData("return square:Describe('a')", "a square")]
    [InlineData("return base.Describe(square, 'as base')", "as base square")]
    [InlineData("return square:Describe('a', 'extra', 3)", "a square")]
    [InlineData("return CS.Shapes.Name(square, base)", "square")]
    [InlineData("return CS.Shapes.Name(probe)", "error: expected ShapeBase, got Probe")]
    [InlineData("return CS.Shapes.Of(probe)", "error: expected IShape, got Probe")]
    [InlineData("return CS.Shapes.Name({})", "error: argument #1: expected ShapeBase, got table")]
    [InlineData("return CS.Shapes.Name('square')", "error: argument #1: expected ShapeBase, got string")]
    [InlineData("return square.Describe(probe, 'x')", "error: 'Describe' needs a ShapeBase as self")]
    [InlineData("return square.Describe(nil, 'x')", "error: 'Describe' needs a ShapeBase as self")]
    public void AnObjectReachesAParameterOfItsTypeAndAnythingElseIsRefusedByName(string lua, string expected)
    {
        using var f = new LuaFixture();
        LuaTypes.Register(typeof(Shapes));
        LuaTypes.Register<IShape>();
        LuaTypes.Register<ShapeBase>();
        LuaTypes.Register<Square>();
        f.State.SetGlobal("square", new Square());
        f.State.SetGlobal("base", new ShapeBase());
        f.State.SetGlobal("probe", new Probe());

        // tostring is applied because an error value need not be a string.
        var r = f.State.DoString($"local ok, v = pcall(function() {lua} end) if ok then return v end return 'error: ' .. tostring(v)")!;

        var got = (string)r[0]!;
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.StartsWith("error: ", got);
            // Only part of the message is compared, so a script position before it does no harm.
            // The range cuts off the seven-character marker.
            Assert.Contains(expected["error: ".Length..], got);
        }
        else Assert.Equal(expected, got);
    }
}
