using Client.Net;
using LoopbackHttp;

namespace Loopback;

/// <summary>
/// Every stand-in the client talks to, in one process on loopback: the game server, and the
/// account service with the log endpoint. The game server accepts exactly the tokens that the
/// account service issued. With a served tree, the update file server too, and the version answer
/// then announces its data version at the server's address. With a first-package file, the update
/// file server serves it at <see cref="FirstPackagePath"/> and the version answer's "first_pkg_url"
/// names that address. Dispose stops them all.
/// </summary>
public sealed class StandIns : IDisposable
{
    private StandIns(LoopbackServer game, LoopbackHost http, UpdateFileServer? files)
    {
        Game = game;
        Http = http;
        Files = files;
    }

    public LoopbackServer Game { get; }

    public LoopbackHost Http { get; }

    /// <summary>The update file server; null when no tree was given.</summary>
    public UpdateFileServer? Files { get; }

    /// <summary>The path below the update file server at which a first-package file is served; its bundles would lie below it.</summary>
    public const string FirstPackagePath = "first/";

    /// <summary>What the update file server serves and which data version the version answer announces for it.</summary>
    public sealed record ServedTree(string Root, int DataVersion);

    /// <param name="settings">The secrets shared with the client (the connection's key table and constants).</param>
    /// <param name="signSalt">The account service's signing salt, shared with the client.</param>
    /// <param name="gamePort">The game server's port; 0 picks a free one below 32768.</param>
    /// <param name="accountPort">The account service's port; 0 picks a free one.</param>
    /// <param name="logPort">The log endpoint's port; 0 picks a free one.</param>
    /// <param name="log">Where the game server's and the account service's lines go, each headed by its name; none when null.</param>
    /// <param name="tree">What the update file server serves and the data version the version answer announces; no update file server when null (unless a first package is served).</param>
    /// <param name="firstPackage">A first-package file to serve (the server then runs over the tree's root, or over this file's folder without a tree).</param>
    public static StandIns Start(NetSettings settings, string signSalt, int gamePort = 0, int accountPort = 0, int logPort = 0, Action<string>? log = null,
        ServedTree? tree = null, string? firstPackage = null)
    {
        LoopbackHost? http = null;
        var options = new LoopbackOptions
        {
            Port = gamePort,
            Settings = settings,
            TokenValidator = (aid, token) => http?.IsValidToken(aid, token) ?? false,
            Log = log is null ? _ => { } : line => log("game server: " + line),
        };
        var game = gamePort != 0 ? new LoopbackServer(options) : OnFreeLowPort(options);
        UpdateFileServer? files = null;
        try
        {
            var root = tree?.Root ?? (firstPackage is null ? null : Path.GetDirectoryName(Path.GetFullPath(firstPackage)));
            files = root is null ? null : new UpdateFileServer(root);
            if (firstPackage is not null) files!.ServeAs(FirstPackagePath, firstPackage);
            http = LoopbackHost.Start(new LoopbackHttp.LoopbackOptions
            {
                AccountPort = accountPort,
                LogPort = logPort,
                SignSalt = signSalt,
                GameServerPort = game.Port,
                DataVersion = tree is null ? -1 : tree.DataVersion,
                HotFixUrl = tree is null ? "" : files!.BaseUrl,
                FirstPackageUrl = firstPackage is null ? "" : files!.BaseUrl + FirstPackagePath,
                Log = log is null ? _ => { } : line => log("account service: " + line),
            });
        }
        catch
        {
            files?.Dispose();
            game.Dispose();
            throw;
        }
        return new StandIns(game, http, files);
    }

    /// <summary>The scene the sample game enters a role into: the sample map (content/package/ResFile/Scenes/1001).</summary>
    public const short SampleSceneId = 1001;

    /// <summary>The role id of an account's one role in the sample game is this plus the account id (roles created there get ids from 1001).</summary>
    public const long SamplePidBase = 500_000;

    /// <summary>
    /// The sample game: every account has one role (<see cref="SamplePidBase"/> + account id,
    /// "DesktopHero", followed by "sample"), and the enter-game notice names <paramref name="sceneId"/>.
    /// </summary>
    public void UseSampleGame(short sceneId = SampleSceneId)
    {
        Game.Options.InitialRoles = aid => [new LoopbackRole(SamplePidBase + aid, "DesktopHero", Tail: "sample")];
        Game.Options.SceneSequence = LoopbackWorld.Sequence(new LoopbackWorld { SceneId = sceneId });
    }

    /// <summary>Points the client's account-service and log settings at these stand-ins (the signing salt, the service and log addresses).</summary>
    public void PointClientHere(string signSalt)
    {
        Client.Net.Http.HttpSettings.SignSalt = signSalt;
        Client.Net.Http.HttpSettings.ServiceAddress = Http.AccountUrl;
        // The log endpoint is the run's built-in one: the start-up chain takes the built-in
        // address when the packaged configuration names none.
        Client.Net.Http.HttpMsgUtils.log_url = Http.LogUrl;
        Client.Resources.GameConfig.default_log_url = Http.LogUrl;
    }

    /// <summary>The cross server, once <see cref="StartCross"/> started it.</summary>
    public LoopbackServer? Cross { get; private set; }

    /// <summary>
    /// Starts a second game server as cross server on a free port above 32767 (beyond what a signed
    /// 16-bit port holds). It accepts a cross entry (1/121) whose account the account service
    /// issued a token to and whose cross token is <paramref name="crossToken"/>.
    /// </summary>
    public LoopbackServer StartCross(long crossToken, Action<string>? log = null)
    {
        if (Cross is not null) return Cross;
        var options = new LoopbackOptions
        {
            Settings = Game.Options.Settings,
            TokenValidator = Game.Options.TokenValidator,
            CrossValidator = (pid, aid, token) => pid != 0 && token == crossToken && Http.HasAccount(aid),
            Log = log ?? (_ => { }),
        };
        Cross = OnFreePort(options, 32768, 60000);
        return Cross;
    }

    private static LoopbackServer OnFreeLowPort(LoopbackOptions options) => OnFreePort(options, 20000, 32768);

    private static LoopbackServer OnFreePort(LoopbackOptions options, int low, int high)
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            options.Port = Random.Shared.Next(low, high);
            try
            {
                return new LoopbackServer(options);
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port for a game server between " + low + " and " + (high - 1));
    }

    public void Dispose()
    {
        Cross?.Dispose();
        Game.Dispose();
        Http.Dispose();
        Files?.Dispose();
    }
}
