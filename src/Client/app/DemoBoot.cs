using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// How a host that shows a demo window instead of the game starts the scripts: no start-up chain;
/// when the installed resources hold the boot file, the user-interface root is made from its
/// template (unless the scene has one) and the scripts are booted at once
/// (<see cref="LuaBoot.RunAll"/>). The entry object gets its <see cref="UIFontDirty"/> here too,
/// and the sprite table is read (the chain's preload would), so named sprites resolve.
/// </summary>
internal static class DemoBoot
{
    /// <summary>The template of the user-interface root in the package.</summary>
    public const string UIRootTemplate = "ResFile/UI/UIRoot";

    /// <summary>The entry without the start-up chain, then the boot; for demo windows.</summary>
    public static Main CreateEntry()
    {
        Client.Startup.Startup.ChainDisabled = true;
        var main = ClientRuntime.CreateEntry();
        Run();
        return main;
    }

    /// <summary>Boots when the package holds the boot file; false when it does not or the boot failed (logged).</summary>
    public static bool Run()
    {
        if (!LuaBoot.PackageHoldsBootFile()) return false;
        if (UIRootManager.Instance.mUIRoot is null)
        {
            var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>(UIRootTemplate, true, true);
            var root = template?.Instantiate();
            if (root is null)
            {
                EngineLog.Error($"demo boot: no user-interface root template at {UIRootTemplate}");
            }
            else
            {
                root.Name = UIRootManager.RootName;
                EngineObject.DontDestroyOnLoad(root);
            }
        }
        if (GameObject.Find(Main.EntryObjectName) is { } entry) entry.GetOrAddComponent<UIFontDirty>();
        SpriteTableManager.Instance.Init(false, "");
        var ok = LuaBoot.RunAll();
        EngineLog.Info(ok ? "demo boot: scripts booted" : "demo boot: the boot script failed");
        return ok;
    }
}
