using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// How the client starts its scripts until the start-up chain does: when the installed resources
/// hold the boot file, the user-interface root is made from its template (unless the scene has
/// one) and the scripts are booted at once (<see cref="LuaBoot.RunAll"/>). The sample boot script
/// then opens the login window (number 1) itself. The entry object gets its <see cref="UIFontDirty"/> here too.
/// </summary>
internal static class InterimBoot
{
    /// <summary>The template of the user-interface root in the package.</summary>
    public const string UIRootTemplate = "ResFile/UI/UIRoot";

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
                EngineLog.Error($"interim boot: no user-interface root template at {UIRootTemplate}");
            }
            else
            {
                root.Name = UIRootManager.RootName;
                EngineObject.DontDestroyOnLoad(root);
            }
        }
        // The start-up's script step gives the entry object the font-rebuild watcher before the managers start.
        if (GameObject.Find(Main.EntryObjectName) is { } entry) entry.GetOrAddComponent<UIFontDirty>();
        var ok = LuaBoot.RunAll();
        EngineLog.Info(ok ? "interim boot: scripts booted" : "interim boot: the boot script failed");
        return ok;
    }
}
