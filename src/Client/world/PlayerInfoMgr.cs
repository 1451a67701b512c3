namespace Client;

/// <summary>The local player's state from server messages (the part the connection reads).</summary>
public sealed class PlayerInfoMgr : Singleton<PlayerInfoMgr>
{
    private static long s_crossToken;

    /// <summary>The cross-server token stored from the server.</summary>
    public static long Attr_Cross_Token
    {
        get => Interlocked.Read(ref s_crossToken);
        set => Interlocked.Exchange(ref s_crossToken, value);
    }
}
