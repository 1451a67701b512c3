namespace Client.Core;

/// <summary>
/// Holds the global game state. Each change releases the held-back notices (except on entering
/// <see cref="GameState.Loading"/>) and tells the scripts through event 110 with the new state.
/// Main thread only.
/// </summary>
[ScriptVisible]
public static class GameStateMgr
{
    /// <summary>The bridge event raised on each change (game state changed).</summary>
    public const int EVENT_GAME_STATE_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_GAME_STATE_CHANGED;

    private sealed class State : Singleton<State>
    {
        public GameState gs = GameState.Idle;
    }

    public static GameState gs => State.Instance.gs;

    public static void setState(GameState state)
    {
        var s = State.Instance;
        if (state == s.gs) return;
        s.gs = state;
        if (state != GameState.Loading) CoreHooks.ShowWaitNotice?.Invoke();
        ScriptBridge.Current.SendEvent(EVENT_GAME_STATE_CHANGED, packet => PacketCells.SetInt(packet, (int)state));
    }

    public static void SetStateInt(int gs) => setState((GameState)gs);

    public static GameState getState() => State.Instance.gs;

    public static int getStateInt() => (int)State.Instance.gs;
}
