namespace Client;

/// <summary>The local player's state (minimal): what the HTTP requests read.</summary>
public static class PlayerInfoMgr
{
    /// <summary>The current player's id; 0 before one is known.</summary>
    public static long mPid;

    internal static int s_serverId;
    internal static string? s_name;
    internal static string? s_voiceUrl;

    /// <summary>The login server's id while a character is logged in, else 0.</summary>
    public static int getServerId() => s_serverId;

    /// <summary>The current player's name; absent without a player record.</summary>
    public static string? getName() => s_name;

    /// <summary>The voice-service address sent by the game server; absent until sent.</summary>
    public static string? GetVoiceUrl() => s_voiceUrl;
}
