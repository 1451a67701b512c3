using Client.Core;

namespace Client.Scripting;

/// <summary>
/// The script component of Lua-driven windows: every window module is a fresh run of the one file
/// that the scripts name through "getUIManagerPath". Setting the path does nothing.
/// </summary>
/// <remarks>
/// A window component listed before its loader on a template wakes first and needs the module
/// then: it asks the loader to run the script early (<see cref="RunBeforeAwake"/>), and the
/// loader's own wake afterwards only calls the module's "Awake". The script runs once either way.
/// </remarks>
[TemplateComponent]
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

    /// <summary>Runs the window script now when the engine has not woken the loader yet; nothing once it is awake or has run.</summary>
    public void RunBeforeAwake()
    {
        if (m_awoken || m_ranEarly) return;
        m_ranEarly = true;
        Initilize(filePath);
    }

    protected override void Awake()
    {
        m_awoken = true;
        if (!m_ranEarly)
        {
            base.Awake();
            return;
        }
        m_ranEarly = false;
        mAwakeFunc?.Call();
    }
}
