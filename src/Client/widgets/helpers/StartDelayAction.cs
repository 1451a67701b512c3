using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// A component without data that hosts the helper library's delayed and per-frame routines on a
/// scene object. One per object is used; it is added on first use and lives and dies with its
/// object, so deactivating the object ends its routines for good.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class StartDelayAction : Behaviour
{
    /// <summary>The object's host, added when it has none; null for an absent object.</summary>
    public static StartDelayAction? Get(GameObject? obj) => obj.IsAlive() ? obj.GetOrAddComponent<StartDelayAction>() : null;
}
