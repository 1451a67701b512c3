using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Every call the core makes upwards, in one place: each hook is filled by the composition root
/// (<c>Client.App.ClientComposition</c>) and by nothing else, and each has a neutral default, so
/// the core runs (and is tested) on its own. The core's other seams are objects with their own
/// holders: the script bridge (<see cref="ScriptBridge.Current"/>) and the connection figures of
/// the frame-rate overlay (<see cref="FpsUpdate.Net"/>).
/// </summary>
public static class CoreHooks
{
    static CoreHooks() => StaticState.Register(typeof(CoreHooks));

    // ---- the entry and the frame loop ----

    /// <summary>Finds or creates the entry object's component ("GameMain", <see cref="EntryObject.Get"/>); unset: the client was not put together.</summary>
    public static Func<Behaviour>? EntryComponent { get; set; }

    /// <summary>The managers <see cref="GameManager"/> initialises, ticks and disposes, in order; unset: the core's own (the queued bus and the data manager).</summary>
    public static Func<IEnumerable<IManager>>? ManagerList { get; set; }

    /// <summary>The file downloader's per-frame pass that <see cref="Updater"/> adds and removes ("AddReadAssetsFile"); unset: nothing is added.</summary>
    public static Func<Action>? ReadAssetsFilePass { get; set; }

    /// <summary>The extracting downloader's per-frame pass ("AddUnzipLoadFile"); unset: nothing is added.</summary>
    public static Func<Action>? UnzipLoadFilePass { get; set; }

    // ---- game state and settings ----

    /// <summary>Shows the wait notice on a change of game state (not into loading); unset: nothing is shown.</summary>
    public static Action? ShowWaitNotice { get; set; }

    /// <summary>The role's name and id for the per-role settings keys; unset, or null: no role is chosen.</summary>
    public static Func<(string Name, long Id)?>? CurrentRole { get; set; }

    // ---- language ----

    /// <summary>After <see cref="AppConst.SetLanguage"/> stored the choice: the language tracking point, with the language's number.</summary>
    public static Action<int>? OnLanguageTracked { get; set; }

    /// <summary>After the tracking point: every window goes, so they open again in the new language.</summary>
    public static Action? OnKillAllWindows { get; set; }

    /// <summary>Last, and when the international flag changes: the announcements are read again.</summary>
    public static Action? OnReInitAnnounce { get; set; }
}
