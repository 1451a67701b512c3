using System.Collections;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Runs routines across frames for the scripts and for code without a component of its own:
/// wait for something, then call back; or wait some seconds of game time, then call a function.
/// The runner stays across scene loads; the latest one made is <see cref="Instance"/>.
/// </summary>
public sealed class Coroutine_Runner : Behaviour
{
    static Coroutine_Runner() => StaticState.Register(typeof(Coroutine_Runner));

    public static Coroutine_Runner? Instance;

    public readonly Dictionary<float, Wait> holdWait = new();

    protected override void Awake()
    {
        Instance = this;
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    public void YieldAndCallback(object? to_yield, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(YieldThen(to_yield, callback));
    }

    private static IEnumerator YieldThen(object? to_yield, Action callback)
    {
        yield return to_yield;
        callback();
    }

    public void WaitToInvokeToLua(object? luafunc, float time)
    {
        if (!holdWait.TryGetValue(time, out var wait)) holdWait[time] = wait = Wait.Seconds(time);
        StartRoutine(WaitThenCall(wait, luafunc));
    }

    private static IEnumerator WaitThenCall(Wait wait, object? luafunc)
    {
        yield return wait;
        if (luafunc is null) yield break;
        if (ScriptBridge.Current.CallFunction(luafunc)) yield break;
        if (luafunc is Action a) a();
    }
}
