using System.Security.Cryptography;
using Client.Net;
using Loopback;

namespace Desktop;

/// <summary>
/// Starts the game server, account service, log endpoint and update file server stand-ins in this
/// process so the client runs end to end on one machine, and points the client's settings at them.
/// The update file server serves the sample's next data version (the "server" folder beside the
/// executable, <see cref="ServedVersion"/>), which the version answer announces. The signing
/// salt they share is made fresh for each run, so no secret is built in.
/// </summary>
internal static class LocalStandIns
{
    public const string Flag = "--no-stand-ins";

    public const string FileDelayFlag = "--stand-in-file-delay";

    public const string FirstPackageFlag = "--stand-in-first-package";

    public const string DropFlag = "--stand-in-drop";

    /// <summary>The cue the game server is given the first time the client is in the game (a plan of <see cref="DropFlag"/> may wait on it).</summary>
    public const string InGameCue = "in-game";

    /// <summary>The cues a run gives the game server.</summary>
    public static readonly string[] Cues = [InGameCue];

    /// <summary>The data version of the served tree; the package holds the one before it.</summary>
    public const int ServedVersion = 101;

    /// <summary>The served tree: "server/" beside the executable, written by the build.</summary>
    public static string ServedRoot => Path.Combine(AppContext.BaseDirectory, "server");

    /// <summary>One line listing the paths the update file server was asked for, in order (written at the end of a run).</summary>
    public static string FetchLine(StandIns stands) =>
        "update file server: fetched " + string.Join(" ", (stands.Files?.Requests ?? []).Select(r => r.Path));

    /// <summary>One line naming the tracking-point types the log endpoint received, in arrival order (written at the end of a run).</summary>
    public static string TrackingLine(StandIns stands)
    {
        var types = stands.Http.Log.Posts.SelectMany(p => p.InfoRecords).Select(r => r.GetValueOrDefault("type")).OfType<string>();
        return "log endpoint: tracking points " + string.Join(" ", types);
    }

    private static readonly List<string> s_chosen = new();

    /// <summary>
    /// One line naming each downloaded bundle file the client chose to read (first choice only),
    /// below the data folder's "hot_fix_file/", with the Base64 SHA-1 of the file as it was then.
    /// </summary>
    public static string ReadLine() => "downloaded bundles read: " + string.Join(" ", s_chosen);

    /// <summary>What the stand-in run listens to of the client: the downloaded bundle files it reads (<see cref="ReadLine"/>).</summary>
    public static Client.App.HostObservers Observers { get; } = new() { DownloadedFileChosen = OnChosen };

    private static void OnChosen(string path)
    {
        var root = Client.Core.AppConst.hotFixBundlePath;
        var name = path.StartsWith(root, StringComparison.Ordinal) ? path[root.Length..] : path;
        if (s_chosen.Any(c => c.StartsWith(name + "=", StringComparison.Ordinal))) return;
        string digest;
        try
        {
            digest = Convert.ToBase64String(SHA1.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            digest = "unreadable";
        }
        s_chosen.Add(name + "=" + digest);
    }

    /// <summary>
    /// Starts the stand-ins on a thread of their own, beside the client's own start: their first
    /// start costs tens of milliseconds (most of it the first use of the listeners' code), which
    /// the engine's set-up, the entry and the first frame need not wait for. The engine waits for
    /// them at the end of the first frame, as the client first reads the addresses they set in its
    /// second (the SDK's channel question, the version check).
    /// </summary>
    public static Starting StartBeside(int fileDelayMs, bool serveTree, string? firstPackage, SessionDrop? drop) => new(() => Start(fileDelayMs, serveTree, firstPackage, drop));

    /// <summary>A start of the stand-ins running on its own thread; disposing it stops them.</summary>
    public sealed class Starting : IDisposable
    {
        /// <summary>How long the first frame's end waits for them before the client goes on alone.</summary>
        public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

        private readonly Thread _thread;
        private StandIns? _stands;
        private bool _waited;

        internal Starting(Func<StandIns?> start)
        {
            _thread = new Thread(() => _stands = start()) { IsBackground = true, Name = "stand-ins start" };
            _thread.Start();
            Engine.Runtime.EngineRuntime.FrameEnded += OnFirstFrameEnded;
            Engine.Runtime.EngineRuntime.FrameEnded += CueInGame;
        }

        /// <summary>At the end of the first frame in the game: the game server is given <see cref="InGameCue"/>.</summary>
        private void CueInGame()
        {
            if (Client.Core.GameStateMgr.getState() != Client.Core.GameState.InGame) return;
            Engine.Runtime.EngineRuntime.FrameEnded -= CueInGame;
            Wait()?.Game.Cue(InGameCue);
        }

        private void OnFirstFrameEnded()
        {
            Engine.Runtime.EngineRuntime.FrameEnded -= OnFirstFrameEnded;
            Wait();
        }

        /// <summary>The started stand-ins, once their thread is done; null when they could not start (or did not within <see cref="Patience"/>).</summary>
        public StandIns? Wait()
        {
            if (!_waited)
            {
                _waited = true;
                if (!_thread.Join(Patience)) Console.Error.WriteLine($"stand-ins: not started within {Patience.TotalSeconds} s; the client goes on without them");
            }
            return _thread.IsAlive ? null : _stands;
        }

        public void Dispose()
        {
            Engine.Runtime.EngineRuntime.FrameEnded -= OnFirstFrameEnded;
            Engine.Runtime.EngineRuntime.FrameEnded -= CueInGame;
            Wait()?.Dispose();
        }
    }

    /// <param name="fileDelayMs">How long the update file server waits before the first byte of each bundle (and of each range of the first package); 0 for no wait.</param>
    /// <param name="serveTree">Start the update file server over <see cref="ServedRoot"/> (the default package's next data version).</param>
    /// <param name="firstPackage">A first-package file the update file server serves at the version answer's "first_pkg_url" (for a package of type first).</param>
    /// <param name="drop">A planned cut of the game server's first session.</param>
    public static StandIns? Start(int fileDelayMs = 0, bool serveTree = true, string? firstPackage = null, SessionDrop? drop = null)
    {
        s_chosen.Clear();
        try
        {
            var salt = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 9);
            var tree = serveTree && Directory.Exists(Path.Combine(ServedRoot, Client.Startup.AllVerCheck.HotFixFolder)) ? new StandIns.ServedTree(ServedRoot, ServedVersion) : null;
            if (serveTree && tree is null) Console.Error.WriteLine($"stand-ins: no update file server: {ServedRoot} holds no served tree");
            // Their lines go to the console beside the client's ("stand-in: game server: ...").
            var stands = StandIns.Start(NetSettings.Current, salt, log: line => Console.WriteLine("stand-in: " + line), tree: tree, firstPackage: firstPackage);
            // Every account has one role, and the enter-game notice names the sample's map.
            stands.UseSampleGame();
            // Planned cuts count the client's frame time: they land after the same frames on every machine.
            stands.Game.Options.Clock = Client.Net.FrameNetClock.Instance;
            if (drop is not null)
            {
                stands.Game.DropNextSession(drop);
                Console.WriteLine("stand-ins: the game server cuts its first session " + drop);
            }
            if (stands.Files is { } served && fileDelayMs > 0)
            {
                var delay = new LoopbackHttp.FileFault { FirstByteDelay = TimeSpan.FromMilliseconds(fileDelayMs) };
                var bundles = Path.Combine(served.Root, Client.Startup.AllVerCheck.HotFixFolder, "hot_fix_file");
                if (tree is not null && Directory.Exists(bundles))
                {
                    foreach (var file in Directory.GetFiles(bundles, "*", SearchOption.AllDirectories))
                        served.SetFault(Path.GetRelativePath(served.Root, file).Replace('\\', '/'), delay);
                }
                if (firstPackage is not null) served.SetFault(StandIns.FirstPackagePath, delay);
            }
            stands.PointClientHere(salt);
            Console.WriteLine($"stand-ins: game server 127.0.0.1:{stands.Game.Port}, account service {stands.Http.AccountUrl}"
                + (stands.Files is { } files ? $", update file server {files.BaseUrl}" + (tree is null ? "" : $" (data version {ServedVersion})") : "")
                + (firstPackage is null ? "" : $", first package {firstPackage}"));
            return stands;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException or InvalidOperationException)
        {
            Console.Error.WriteLine("stand-ins: not started: " + e.Message);
            return null;
        }
    }
}
