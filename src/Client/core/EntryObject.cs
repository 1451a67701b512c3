using Engine.Scene;

namespace Client.Core;

/// <summary>
/// The entry component on "GameMain", which lives for the whole run: the lower folders run their
/// long routines on it. The entry itself sits in the composition root, which points
/// <see cref="CoreHooks.EntryComponent"/> at it.
/// </summary>
public static class EntryObject
{
    /// <summary>The name of the entry object.</summary>
    public const string Name = "GameMain";

    /// <summary>The entry component; throws when the client was not put together (no composition root ran).</summary>
    public static Behaviour Get() =>
        (CoreHooks.EntryComponent ?? throw new InvalidOperationException("the entry object is not installed: run the client's composition first")).Invoke();
}
