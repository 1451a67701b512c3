using Client.Core;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>The script component of the tutorial guide; the scripts reach the live one through <see cref="_instance"/>.</summary>
public class GuideLuaLoader : LuaComponent
{
    static GuideLuaLoader() => StaticState.Register(typeof(GuideLuaLoader));

    public static GuideLuaLoader? _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    /// <summary>Calls the module function <paramref name="funcName"/>; its results, or null.</summary>
    public object?[]? getDataForLua(string funcName, object?[] param) => this.IsAlive() ? CallLuaFunction(funcName, param) : null;
}
