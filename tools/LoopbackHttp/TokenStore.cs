using System.Security.Cryptography;

namespace LoopbackHttp;

/// <summary>Random login tokens, each bound to one account id and valid until its expiry.</summary>
public sealed class TokenStore
{
    private readonly object _gate = new();
    private readonly Dictionary<int, (int Token, DateTimeOffset Expiry)> _byAccount = new();
    private readonly Func<DateTimeOffset> _clock;
    private readonly TimeSpan _lifetime;

    public TokenStore(Func<DateTimeOffset> clock, TimeSpan lifetime)
    {
        _clock = clock;
        _lifetime = lifetime;
    }

    /// <summary>A fresh positive token for the account; an earlier one of the account is no longer valid.</summary>
    public int Issue(int aid)
    {
        var token = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        lock (_gate) _byAccount[aid] = (token, _clock() + _lifetime);
        return token;
    }

    /// <summary>True when the token is the account's latest and has not expired. Called by the game-server stand-in.</summary>
    /// <summary>Whether a token was ever issued to the account.</summary>
    public bool HasAccount(int aid)
    {
        lock (_gate) return _byAccount.ContainsKey(aid);
    }

    public bool IsValidToken(int aid, int token)
    {
        lock (_gate)
        {
            return token != 0 && _byAccount.TryGetValue(aid, out var t) && t.Token == token && _clock() < t.Expiry;
        }
    }
}
