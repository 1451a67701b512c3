namespace Client.Scripting;

/// <summary>
/// The script component of Lua-driven windows: every window module is a fresh run of the one file
/// that the scripts name through "getUIManagerPath". Setting the path does nothing.
/// </summary>
public class LuaLoader : LuaComponent
{
    private string m_filePath = "";
    private bool m_awoken;
    private bool m_ranEarly;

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

    /// <summary>
    /// Runs the window script now when the engine has not woken the loader yet: a window component
    /// listed before the loader on its object wakes first and needs the module. The loader's own
    /// wake then only calls the module's "Awake". Nothing happens once the loader is awake.
    /// </summary>
    public void RunBeforeAwake()
    {
        if (m_awoken || m_ranEarly) return;
        m_ranEarly = true;
        Initilize(filePath);
    }

    protected override void Awake()
    {
        m_awoken = true;
        if (m_ranEarly)
        {
            m_ranEarly = false;
            mAwakeFunc?.Call();
            return;
        }
        base.Awake();
    }
}
