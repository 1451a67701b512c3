namespace Client.Core;

/// <summary>The global game state.</summary>
[ScriptVisible]
public enum GameState
{
    Idle = 0,
    Reconnect = 1,
    Login = 2,
    Loading = 3,
    InGame = 4,
    GameStory = 5,
}
