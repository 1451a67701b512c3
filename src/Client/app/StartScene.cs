using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// What the start scene holds before the entry component starts the chain: the user-interface
/// root, made from its template in the package (unless the scene has one already), on which the
/// start-up windows are placed. Reads the installed hot-fix file table to find the template.
/// </summary>
internal static class StartScene
{
    /// <summary>The template of the user-interface root in the package.</summary>
    public const string UIRootTemplate = "ResFile/UI/UIRoot";

    /// <summary>Makes the root when the package has its template; false when there is none (or it failed, logged).</summary>
    public static bool MakeUIRoot()
    {
        if (UIRootManager.Instance.mUIRoot is not null) return true;
        var table = Client.Core.AppConst.HotFixFileName + Client.Core.AppConst.ExtName;
        if (!File.Exists(Client.Core.AppConst.LoaclDataPath + table) && !File.Exists(Client.Core.AppConst.streamingPath + table)) return false;
        LuaBoot.LoadHotFixTable();
        if (ResourceManager.Instance.GetBundlePath(UIRootTemplate + Client.Core.AppConst.ExtName).Length == 0) return false;
        var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>(UIRootTemplate, true, true);
        var root = template?.Instantiate();
        if (root is null)
        {
            EngineLog.Error($"start scene: no user-interface root template at {UIRootTemplate}");
            return false;
        }
        root.Name = UIRootManager.RootName;
        EngineObject.DontDestroyOnLoad(root);
        return true;
    }
}
