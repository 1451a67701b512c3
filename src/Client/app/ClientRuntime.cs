using Client.Core;
using Engine.Scene;

namespace Client.App;

/// <summary>How a host brings the client up: the entry object with its <see cref="Main"/>.</summary>
public static class ClientRuntime
{
    /// <summary>
    /// Lays out the start scene (the user-interface root, <see cref="StartScene"/>), then creates
    /// "GameMain" with its entry component, kept across scene loads, which starts the start-up
    /// chain; the chain boots the scripts and opens the login window.
    /// </summary>
    public static Main CreateEntry()
    {
        ClientComposition.Install();
        Scripting.ScriptTypes.RegisterAllInBackground();
        StartScene.MakeUIRoot();
        var go = new GameObject(Main.EntryObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<Main>();
    }

    /// <summary>Forgets every singleton and the recorded entry; only tests sharing one process use it.</summary>
    internal static void ResetForTests()
    {
        ThreadSynchronization.Instance.ClearForTests();
        Main.ForgetForTests();
        Client.Widgets.EngExtend.ResetForTests();
        Client.Account.SDKProxyManager.ResetForTests();
        Client.Account.GameMain.AccountSwitches = Client.Account.GameMain.Quits = Client.Account.GameMain.ExitDialogs = 0;
        Client.Account.LoginBackground.ForgetForTests();
        Client.Account.LoginUIMgr.ForgetForTests();
        Client.Widgets.PlayFrameAnimation.ResetForTests();
        Client.Download.ThreadDownEventHelper.ResetForTests();
        Client.Download.SilentDownloadManager.ResetForTests();
        Client.Download.CheckDownExResManager.ResetForTests();
        Client.Startup.StartupTimer.ResetForTests();
        Client.Startup.AllVerCheck.ResetStatics();
        ScriptBridge.Reset();
        // The channel identity, the log addresses, the app-package answer (with its tracking
        // switch) and the session component: a leftover would change what the next test's
        // requests carry and whether its tracking points leave.
        Client.Net.Http.HttpMsgUtils.ResetForTests();
        Client.Startup.ApkVerCheck.ResetForTests();
        Client.Account.GameMain.ForgetForTests();
        // The version answer's run values: a review mode left on would suppress every tracking point.
        AppConst.ResetRunValues();
        // Script functions and tables held in statics belong to the Lua state they were read from;
        // a later state (the next test's) must look them up again, never call into a closed one.
        Client.UI.RedNodeManager.m_OnSetTran = null;
        Client.UI.RedNotifyManager.m_OnConfig = null;
        Client.UI.InGameUIIconManager.m_GetItemPosByName = null;
        Client.UI.InGameUIAnimManager.table = null;
        Client.Scripting.LuaComponent.GetData = null;
        Client.Widgets.TextColorUtil.ResetForTests();
        Client.Resources.CacheObjects.ResetForTests();
        Client.World.DestroyForTime.monDestroyEffect = null;
        Client.World.EffectPathTable.Clear();
        Client.World.SoundManager.m_MapSoundMap.Clear();
        Client.World.EffectMgr.BoneSearch = Client.World.SyntaxParser.FindBone_old;
        Client.Resources.EffectPool.Host = Client.Resources.EffectPool.Neutral;
        SingletonRegistry.ResetAllForTests();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
