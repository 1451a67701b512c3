namespace LoopbackHttp;

/// <summary>How the loopback account service and log endpoint are set up. Every address is on this machine.</summary>
public sealed class LoopbackOptions
{
    /// <summary>The address to listen on; must be a loopback address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port of the account service; 0 picks a free one.</summary>
    public int AccountPort { get; init; }

    /// <summary>Port of the log endpoint; 0 picks a free one.</summary>
    public int LogPort { get; init; }

    /// <summary>Where the account service writes a line for each signed request it checked (sign verified or refused, the login's account and token).</summary>
    public Action<string> Log { get; init; } = _ => { };

    /// <summary>The salt of the request signature, shared with the client. Required.</summary>
    public string SignSalt { get; init; } = "";

    /// <summary>The game server that the server lists point at.</summary>
    public string GameServerHost { get; init; } = "127.0.0.1";

    public int GameServerPort { get; init; } = 7000;

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The "game_ver" of the version answer: lower than any client's, so start-up goes on.</summary>
    public int GameVersion { get; set; } = 1;

    /// <summary>The "newversion" of the version answer; -1 asks for no hot fix.</summary>
    public int DataVersion { get; set; } = -1;

    /// <summary>The "url" of the version answer: where hot-fix files are fetched (the update file server's address); empty for none.</summary>
    public string HotFixUrl { get; set; } = "";

    /// <summary>The "first_pkg_url" of the version answer; empty for none.</summary>
    public string FirstPackageUrl { get; set; } = "";

    /// <summary>The version lines of the answer's "versionFileExt": data version text and root address; none when empty.</summary>
    public IReadOnlyList<(string DataVersion, string RootUrl)> VersionLines { get; set; } = [];

    /// <summary>The "maximum_version_number" of the app-package answer; 0 offers no new package.</summary>
    public int ApkVersion { get; set; }

    /// <summary>The "new_download_url" of the app-package answer (a package file on the update file server, say).</summary>
    public string ApkUrl { get; set; } = "";

    /// <summary>The "update_content_description" of the app-package answer.</summary>
    public string ApkDescription { get; set; } = "";

    /// <summary>The "rewards" of the app-package answer: (sid, cnt, bind) per element.</summary>
    public IReadOnlyList<(int Sid, int Cnt, int Bind)> ApkRewards { get; set; } = [];

    /// <summary>Leaves out every key but "maximum_version_number" and "new_download_url" from the app-package answer.</summary>
    public bool ApkMissingKeys { get; set; }

    /// <summary>The "gameVersion" of the reward answer (type 9): the version the player upgraded from.</summary>
    public string RewardGameVersion { get; set; } = "0";

    /// <summary>The "ison" of the app-package answer: "1" turns tracking points on.</summary>
    public string TrackingOn { get; init; } = "1";

    /// <summary>The "log_push" of the app-package answer: "1" turns error uploads on.</summary>
    public string LogPush { get; init; } = "1";

    /// <summary>The clock of token expiry; tests inject one.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = static () => DateTimeOffset.UtcNow;
}
