using Client.Net;

namespace Loopback;

/// <summary>How a test server is set up. Secrets come from <see cref="Settings"/>, the file the client reads too.</summary>
public sealed class LoopbackOptions
{
    /// <summary>The fixed port on 127.0.0.1; 0 lets the system choose (see <see cref="LoopbackServer.Port"/>).</summary>
    public int Port { get; set; }

    public NetSettings Settings { get; set; } = new();

    /// <summary>The encryption kind the confirmation announces: 2 makes a key, anything else none.</summary>
    public int EncryptId { get; set; } = 2;

    /// <summary>The key table entry the confirmation names.</summary>
    public int KeyId { get; set; } = 1;

    /// <summary>
    /// Accepts or refuses the account id and token of an enter-server request (the account
    /// service's stand-in). By default a request with a zero account id or token is refused.
    /// </summary>
    public Func<int, int, bool> TokenValidator { get; set; } = (aid, token) => aid != 0 && token != 0;

    /// <summary>
    /// Set on a cross server: accepts or refuses the role id, account id and cross token of a
    /// cross entry request (1/121). Null (a home server) ignores such requests.
    /// </summary>
    public Func<long, int, long, bool>? CrossValidator { get; set; }

    /// <summary>The GM right by account id (a stand-in for the account service's setting); by default no account has it.</summary>
    public Func<int, bool> HasGmRight { get; set; } = _ => false;

    /// <summary>The bag of a role by its id: item instance id → stack count (the item store's stand-in); empty by default.</summary>
    public Func<long, IReadOnlyDictionary<long, int>> BagOf { get; set; } = _ => new Dictionary<long, int>();

    /// <summary>Roles each account starts with.</summary>
    public Func<int, IEnumerable<LoopbackRole>> InitialRoles { get; set; } = _ => Array.Empty<LoopbackRole>();

    /// <summary>
    /// The scene sequence sent after an accepted enter-game request: 1/118, then the world's and the
    /// player's state (<see cref="LoopbackWorld.Sequence"/>).
    /// </summary>
    public IReadOnlyList<ScriptedMessage> SceneSequence { get; set; } = LoopbackWorld.Sequence(new LoopbackWorld());

    /// <summary>Where the server writes its lines (bad frames, refused requests).</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine("[loopback] " + line);

    /// <summary>
    /// The clock of the planned cuts (<see cref="LoopbackServer.DropNextSession"/>): real time by
    /// default; a test gives the client's frame clock so a cut lands after the same frames on every machine.
    /// </summary>
    public INetClock Clock { get; set; } = MonotonicNetClock.Instance;

    /// <summary>Whether the server keeps its ended sessions (for what they received); a long run that reads none of them forgets them.</summary>
    public bool KeepEndedSessions { get; set; } = true;

    /// <summary>The pause between the writes of a frame split by <see cref="LoopbackServer.SplitNextFrameInto"/>.</summary>
    public TimeSpan SplitPause { get; set; } = TimeSpan.FromMilliseconds(30);
}
