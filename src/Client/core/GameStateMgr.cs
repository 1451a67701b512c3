namespace Client;

/// <summary>Holds the current game state (minimal stand-in: stores the state, announces nothing).</summary>
public static class GameStateMgr
{
    public static GameState gs = GameState.Idle;

    public static void setState(GameState state) => gs = state;

    public static GameState getState() => gs;
}
