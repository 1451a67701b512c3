namespace Client.Core;

/// <summary>
/// The role the session plays, as the settings need it for their per-role keys. The world and
/// account folders know it; the composition root points <see cref="Source"/> at them.
/// </summary>
public static class CurrentRole
{
    /// <summary>The role's name and id, or null while no role is chosen (or it has no name yet).</summary>
    public static Func<(string Name, long Id)?>? Source { get; set; }

    public static (string Name, long Id)? Get() => Source?.Invoke();
}
