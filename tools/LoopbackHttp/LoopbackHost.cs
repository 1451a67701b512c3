namespace LoopbackHttp;

/// <summary>
/// The account service and the log endpoint in this process, each on its own loopback port.
/// Dispose stops both.
/// </summary>
public sealed class LoopbackHost : IDisposable
{
    private readonly LoopbackServer _accountServer;
    private readonly LoopbackServer _logServer;

    public LoopbackHost(LoopbackOptions options)
    {
        if (options.SignSalt.Length == 0) throw new ArgumentException("the signing salt is required", nameof(options));
        Account = new AccountService(options);
        Log = new LogEndpoint();
        _accountServer = new LoopbackServer(options.Host, options.AccountPort, Account.Handle);
        _logServer = new LoopbackServer(options.Host, options.LogPort, Log.Handle);
    }

    public static LoopbackHost Start(LoopbackOptions options)
    {
        var host = new LoopbackHost(options);
        try
        {
            host._accountServer.Start();
            host._logServer.Start();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    public AccountService Account { get; }

    public LogEndpoint Log { get; }

    /// <summary>The account-service base address ("ams_url").</summary>
    public string AccountUrl => _accountServer.BaseUrl;

    /// <summary>The log endpoint's address ("log_url").</summary>
    public string LogUrl => _logServer.BaseUrl + "/api/appstatics/pushdata";

    /// <summary>Whether a login token is the account's current one and has not expired.</summary>
    public bool IsValidToken(int aid, int token) => Account.Tokens.IsValidToken(aid, token);

    /// <summary>Whether the account service issued a token to the account.</summary>
    public bool HasAccount(int aid) => Account.Tokens.HasAccount(aid);

    public void Dispose()
    {
        _accountServer.Dispose();
        _logServer.Dispose();
    }
}
