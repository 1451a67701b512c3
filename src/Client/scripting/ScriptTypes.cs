using System.Numerics;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Resources;
using Engine.Assets;
using Engine.Lua;
using Engine.Mathx;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The system types the scripts may reach (the binding's allow-list), registered once before the
/// environment is first handed out. Extension classes come first, so objects reaching Lua already
/// carry their extension methods (<c>go:IsAlive()</c>).
/// </summary>
public static class ScriptTypes
{
    [KeptAcrossTests("the binding keeps the types it registered for the process")]
    private static volatile bool s_done;
    private static readonly object s_gate = new();

    [KeptAcrossTests("the binding keeps the types it registered for the process")]
    private static readonly List<Type> s_included = new();

    /// <summary>
    /// Starts <see cref="RegisterAll"/> on a pool thread. Reading every allowed type by reflection
    /// takes tens of milliseconds; begun when the client starts, it runs beside the start-up's
    /// first frames instead of inside the frame that first makes the environment, which then
    /// finds it done (or waits for the rest under the same lock). A failure there is dropped: the
    /// environment's own call registers what is left and meets the same failure on the main thread.
    /// </summary>
    public static void RegisterAllInBackground()
    {
        if (s_done) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                RegisterAll();
            }
            catch (Exception)
            {
                // Met again by the main thread's call (see above); a pool thread must not end the process.
            }
        }, null);
    }

    public static void RegisterAll()
    {
        if (s_done) return;
        lock (s_gate)
        {
            if (s_done) return;
            LuaTypes.Register(typeof(ObjectExtensions));
            foreach (var t in s_types) LuaTypes.Register(t);
            foreach (var t in s_included) LuaTypes.Register(t);
            s_done = true;
        }
    }

    /// <summary>
    /// Adds types of the folders above this one (the entry component, feature classes) to the
    /// allow-list; the composition root calls it. Types already included are not added twice.
    /// </summary>
    public static void Include(params Type[] types)
    {
        lock (s_gate)
        {
            foreach (var t in types)
            {
                if (s_included.Contains(t)) continue;
                s_included.Add(t);
                if (s_done) LuaTypes.Register(t);
            }
        }
    }

    private static readonly Type[] s_types =
    {
        // engine objects and values
        typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform),
        typeof(Color), typeof(Vector2), typeof(Vector3),
        // packets and buses
        typeof(DataPacket), typeof(DataPacketPool), typeof(EventConnLua), typeof(EventManager), typeof(EventMgr),
        // the bridge
        typeof(LuaComponent), typeof(LuaRequireManager), typeof(GameDataLoad), typeof(LanguageMnager), typeof(LuaColorManager), typeof(BitOper),
        // patchable core classes
        typeof(Updater), typeof(DelayAction), typeof(SystemSetting), typeof(TimeMgr), typeof(TimerStruct), typeof(TimerManager),
        typeof(Debuger), typeof(AppConst),
        // patchable resource classes
        typeof(ResourceManager), typeof(ResLoadDataManager), typeof(ResStepLoadManager), typeof(ResStepEncryptLoadManager),
        typeof(InternalResManager), typeof(ResEditorLoadManager), typeof(LoadBundleMediator), typeof(GameConfig),
        // what their patches receive and return
        typeof(HotFixFileTableInfo), typeof(ResStepLoadInfo), typeof(AssetBundle), typeof(AssetBundleCreateRequest),
        // the game connection: building, sending and reading messages, routing keys
        typeof(NetWorkUtils), typeof(MsgPacket), typeof(MsgPacketMgr), typeof(NetManager), typeof(NetMsgEventManager),
        // the object caches, pools and asset caches
        typeof(CacheObjects), typeof(CacheObjects.CacheInfo), typeof(CacheObjects.HeadTitleObjStruct), typeof(SpawnPool),
        typeof(CachePoolManager), typeof(SpriteManager), typeof(SpriteManager_Node), typeof(FontManager), typeof(RenderTextureManager),
        typeof(ClearAllResLogManager),
        // the feature mediators and what they hand the scripts
        typeof(LuaTaskMediator), typeof(LuaTeamMediator), typeof(LuaSkillMediator), typeof(LuaItemMediator),
        typeof(LuaItemGridMediator), typeof(LuaItemPrefab), typeof(LuaPlayerMediator), typeof(LuaGuildMediator),
        typeof(LuaTeamStatePrefab), typeof(LuaShopMediator), typeof(ItemLuaInfo), typeof(ShopItemData), typeof(ShopData),
        // the UI data providers
        typeof(UIParsing), typeof(UIParsingKey), typeof(UIDataParsingBase), typeof(GeneDataFunc),
    };
}
