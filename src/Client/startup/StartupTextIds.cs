namespace Client.Startup;

/// <summary>The login-language ids of the start-up screens' texts that are not fixed labels of a template.</summary>
public static class StartupTextIds
{
    public const int BoxCancel = 5, BoxOK = 6, BoxTitle = 7, ProgressPrefix = 30, NetOnWifi = 31, NetNotWifi = 32;

    /// <summary>The body of the box shown when the packaged configuration cannot be read.</summary>
    public const int ConfigFailed = 40;

    /// <summary>The body of the box shown when a preload step failed (followed by the reason); its buttons are retry and quit.</summary>
    public const int PreloadFailed = 41, Retry = 42, Quit = 43;

    /// <summary>The body of the box shown when the first package cannot be fetched after its retries (followed by the reason).</summary>
    public const int FirstPackageFailed = 44;
}
