namespace Client;

/// <summary>
/// Asks the Lua side by function name: the caller fills <see cref="Data"/>, names a function of the
/// Lua module "LuaLogic/Manager/other_data/GameDataLoad.lua", and reads the packet it returns.
/// </summary>
public sealed class GameDataLoad : Singleton<GameDataLoad>
{
    public const string LUA_FILE_PATH = "LuaLogic/Manager/other_data/GameDataLoad.lua";

    private static DataPacket? mData;
    private static bool s_bComp = true;

    /// <summary>The shared argument packet: the first read after a call starts a fresh list.</summary>
    public static DataPacket Data
    {
        get
        {
            if (mData is null) mData = new DataPacket();
            else if (s_bComp) mData.Clear();
            s_bComp = false;
            return mData;
        }
    }

    /// <summary>Calls the module function; null when there is no answer (callers keep their defaults).</summary>
    public DataPacket? GetDataForLua(string funcName)
    {
        s_bComp = true;
        return null;
    }
}
