/*
 * Keeps a table of nullable object arrays keyed by integer, which Init creates anew and Dispose
 * empties.
 */
using Client.App;
using Client.Core;

namespace Client.UI;

/// <summary>Window openings that wait for their resources.</summary>
public sealed class UIAsyncManager : Manager<UIAsyncManager>
{
    private Dictionary<int, object[]?>? _pending;

    public override void Init(GameManager manager)
    {
        base.Init(manager);
        _pending = new Dictionary<int, object[]?>();
    }

    /// <summary>
    /// Does nothing before Init, when the table is still null; afterwards it empties the table but
    /// keeps the instance.
    /// </summary>
    public override void Dispose() => _pending?.Clear();
}
