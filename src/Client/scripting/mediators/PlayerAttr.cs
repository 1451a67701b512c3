namespace Client.Scripting;

/// <summary>
/// The local player's entity attributes as the mediators read them. The world folder holds them;
/// the composition root points <see cref="Source"/> there. Without a source every attribute is 0.
/// </summary>
public static class PlayerAttr
{
    /// <summary>The attribute of a type (a property id of <c>FuncIdDefine</c>); 0 when never set.</summary>
    public static Func<int, long>? Source { get; set; }

    public static long Get(int type) => Source?.Invoke(type) ?? 0;
}
