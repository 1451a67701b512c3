using Client.Net;
using LoopbackHttp;

namespace Loopback;

/// <summary>
/// Every stand-in the client talks to, in one process on loopback: the game server, and the
/// account service with the log endpoint. The game server accepts exactly the tokens that the
/// account service issued. With a served tree, the update file server too, and the version answer
/// then announces its data version at the server's address. Dispose stops them all.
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

    /// <summary>What the update file server serves and which data version the version answer announces for it.</summary>
    public sealed record ServedTree(string Root, int DataVersion);

    /// <param name="settings">The secrets shared with the client (the connection's key table and constants).</param>
    /// <param name="signSalt">The account service's signing salt, shared with the client.</param>
    /// <param name="gamePort">The game server's port; 0 picks a free one below 32768 (server lists carry it in 16 bits).</param>
    /// <param name="accountPort">The account service's port; 0 picks a free one.</param>
    /// <param name="logPort">The log endpoint's port; 0 picks a free one.</param>
    public static StandIns Start(NetSettings settings, string signSalt, int gamePort = 0, int accountPort = 0, int logPort = 0, Action<string>? log = null,
        ServedTree? tree = null)
    {
        LoopbackHost? http = null;
        var options = new LoopbackOptions
        {
            Port = gamePort,
            Settings = settings,
            TokenValidator = (aid, token) => http?.IsValidToken(aid, token) ?? false,
            Log = log ?? (_ => { }),
        };
        var game = gamePort != 0 ? new LoopbackServer(options) : OnFreeLowPort(options);
        UpdateFileServer? files = null;
        try
        {
            files = tree is null ? null : new UpdateFileServer(tree.Root);
            http = LoopbackHost.Start(new LoopbackHttp.LoopbackOptions
            {
                AccountPort = accountPort,
                LogPort = logPort,
                SignSalt = signSalt,
                GameServerPort = game.Port,
                DataVersion = tree is null ? -1 : tree.DataVersion,
                HotFixUrl = files?.BaseUrl ?? "",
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

    private static LoopbackServer OnFreeLowPort(LoopbackOptions options)
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            options.Port = Random.Shared.Next(20000, 32768);
            try
            {
                return new LoopbackServer(options);
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port for the game server between 20000 and 32767");
    }

    public void Dispose()
    {
        Game.Dispose();
        Http.Dispose();
        Files?.Dispose();
    }
}
