namespace Client.Scripting;

/// <summary>
/// The script component of Lua-driven windows: every window module is a fresh run of the one file
/// that the scripts name through "getUIManagerPath". Setting the path does nothing.
/// </summary>
public class LuaLoader : LuaComponent
{
    private string m_filePath = "";

    public override string filePath
    {
        get
        {
            if (m_filePath.Length == 0)
            {
                var answer = GameDataLoad.Instance.GetDataForLua("getUIManagerPath");
                if (answer is not null) m_filePath = answer.GetString(0) ?? "";
            }
            return m_filePath;
        }
        set { }
    }
}
