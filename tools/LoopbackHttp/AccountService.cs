/*
 * Answers a game client's account-service requests from the options and from accounts, roles and
 * tokens held in memory. Handle turns the path into a type number, records the request, applies
 * the scenario set for that type and only then picks an answer. The signed types pass through
 * Signed, which verifies the body before an answer method reads it; most others pass through
 * Query, which checks that the needed keys are present. Login creates accounts and issues tokens,
 * and roles given with AddRole come back in the history list. Requests may overlap, so the shared
 * state sits in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LoopbackHttp;

/// <summary>
/// The account service stand-in: checks the signature of the signed types, logs accounts in with
/// a random token bound to the account id, and answers the server lists, the version and
/// app-package checks and the optional types. Every request is recorded with its type.
/// </summary>
public sealed class AccountService
{
    /// <summary>
    /// Type is 0 when the path was unknown. The record is made before any check, so refused and
    /// failed requests are included.
    /// </summary>
    public sealed record Recorded(int Type, LoopbackRequest Request);

    public sealed record Role(long Pid, string Name, int Level);

    /// <summary>
    /// Read anew for each answer, so a value changed between two requests shows in the second.
    /// </summary>
    private readonly LoopbackOptions _options;

    /// <summary>The options the answers are made from; tests change the version answer's values on it between requests.</summary>
    public LoopbackOptions Options => _options;
    private readonly ConcurrentQueue<Recorded> _requests = new();
    /// <summary>
    /// User id to account id. The comparison is ordinal, so "Bob" and "bob" are two accounts.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _accounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Account id to roles. The dictionary guards only its own entries; the lists inside are plain,
    /// so lock a list before reading or extending it.
    /// </summary>
    private readonly ConcurrentDictionary<int, List<Role>> _roles = new();
    /// <summary>
    /// The last number handed out. It is incremented before use, so the first account gets 10001.
    /// Two racing first logins of one user id may use up two numbers, but both callers get the one
    /// that was stored.
    /// </summary>
    private int _nextAid = 10000;

    public AccountService(LoopbackOptions options)
    {
        // The server lists send this port to the client, so it must be a real one; 0 for "pick a
        // free port" is refused. The game server therefore has to be listening before this object
        // is built.
        if (options.GameServerPort is <= 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(options), "a game port is 1 to 65535");
        _options = options;
        // The store gets the clock and lifetime as they are set now. Assigning others to the
        // options later does not replace what it was given, while the version answer reads the
        // clock from the options on each request.
        Tokens = new TokenStore(options.Clock, options.TokenLifetime);
    }

    public TokenStore Tokens { get; }

    /// <summary>
    /// Looked up by request type on each request; type 0 covers the unknown paths.
    /// </summary>
    public ScenarioSwitches Scenarios { get; } = new();

    /// <summary>
    /// A copy in order of arrival; requests that come later do not appear in it.
    /// </summary>
    public IReadOnlyList<Recorded> Requests => _requests.ToArray();

    /// <summary>True once a signed login of this user id was accepted (its account made).</summary>
    public bool HasAccount(string uid) => _accounts.ContainsKey(uid);

    /// <summary>The account id given to a user id (made on its first login).</summary>
    public int AccountIdOf(string uid) => _accounts.GetOrAdd(uid, _ => Interlocked.Increment(ref _nextAid));

    /// <summary>Gives the account a role on the loopback game server, so the history list names it.</summary>
    public void AddRole(int aid, Role role) => _roles.AddOrUpdate(aid, _ => new List<Role> { role }, (_, list) => { lock (list) list.Add(role); return list; });

    /// <summary>The request type of an account-service path, or 0 for an unknown path.</summary>
    public static int TypeOfPath(string path) => path switch
    {
        _ when path.StartsWith("/api/login/", StringComparison.Ordinal) || path.StartsWith("/do/dologin/", StringComparison.Ordinal) => 1,
        "/api/data/update" => 2,
        "/api/platform/svrlist" or "/do/pf/slst" => 3,
        "/api/platform/hisrotysvrlist" or "/do/pf/hisvrlst" => 4,
        "/api/workorder/askquestion" or "/api/workorder/qyaskquestion" => 5,
        "/api/data/checkVersionByClient" or "/api/data/cvbc" => 6,
        "/api/platform/channelGameVersion" or "/do/pf/channelGameVersion" => 7,
        "/api/platform/updateVersionReward" or "/do/pf/updateVersionReward" => 9,
        "/api/platform/pswitching" or "/do/pf/pswitching" => 10,
        "/api/account/getFCM" => 11,
        "/api/data/init" => 12,
        "/payment/callback/wylemart" => 14,
        _ => 0,
    };

    /// <summary>
    /// The scenario comes before the method, signature and key checks, so a planned failure also
    /// hits a request that would have been refused anyway. Cancelling the stop token ends a delay
    /// or a hold with an exception instead of an answer.
    /// </summary>
    public async Task<LoopbackResponse> Handle(LoopbackRequest request, CancellationToken stop)
    {
        var type = TypeOfPath(request.Path);
        // Recorded before any waiting, so a test can see that a request has arrived while its
        // answer is still held back.
        _requests.Enqueue(new Recorded(type, request));
        var scenario = Scenarios.For(type);
        if (scenario.Delay > TimeSpan.Zero) await Task.Delay(scenario.Delay, stop).ConfigureAwait(false);
        // Delay and hold add up: with both set, the hold is awaited only after the delay has
        // passed.
        if (scenario.HoldUntil is { } hold) await hold.WaitAsync(stop).ConfigureAwait(false);
        if (scenario.FailStatus is int status) return LoopbackResponse.Text(status, "scenario failure");
        // The text breaks off after the "aid" key, so a JSON parser fails on it. A fail status set
        // as well wins, as it is tested first.
        if (scenario.MalformedBody) return LoopbackResponse.Json("{\"errcode\":0,\"aid\":");
        // This precedes the path lookup, so a GET to an unknown path gets 405, not 404.
        if (request.Method != "POST") return LoopbackResponse.Text(405, "POST only");
        return type switch
        {
            1 => Signed(request, type, Login),
            2 => Signed(request, type, _ => Json(new JsonObject { ["errcode"] = 0 })),
            3 => Signed(request, type, ServerList),
            4 => Signed(request, type, HistoryList),
            5 => LoopbackResponse.Json(request.Path.EndsWith("qyaskquestion", StringComparison.Ordinal) ? "{\"code\":0}" : "code=0"),
            6 => Query(request, new[] { "fullChannelID", "channlId", "dataversion", "gameversion" }, VersionAnswer),
            7 => Query(request, new[] { "fullChannelID", "channlId", "gameversion" }, _ => ApkAnswer()),
            9 => Query(request, new[] { "old_version", "new_version", "channel_id", "aid", "pid" }, _ => Json(new JsonObject { ["gameVersion"] = _options.RewardGameVersion })),
            10 => Query(request, new[] { "serverId", "pid" }, _ => Json(new JsonObject { ["errcode"] = 0, ["switch"] = 0 })),
            11 => Query(request, new[] { "aid", "rzType" }, _ => Json(new JsonObject { ["fcm"] = 0, ["seconds"] = 0 })),
            12 => Query(request, new[] { "fullChannelID", "channlId", "dataversion", "gameversion" }, _ => Json(new JsonObject { ["errcode"] = 0, ["ams_url"] = "" })),
            14 => LoopbackResponse.Json("{\"code\":0}"),
            _ => LoopbackResponse.Text(404, "unknown path"),
        };
    }

    /// <summary>
    /// Runs the answer method only on a body whose signature matches the salt. Otherwise the reason
    /// goes to the log and, with status 403, to the client, and no account or token is made.
    /// </summary>
    private LoopbackResponse Signed(LoopbackRequest request, int type, Func<JsonElement, LoopbackResponse> answer)
    {
        if (!SignVerifier.Verify(request.BodyText, _options.SignSalt, out var body, out var error))
        {
            _options.Log("type " + type + ": sign refused: " + error);
            return new LoopbackResponse(403, Json(new JsonObject { ["errcode"] = 403, ["msg"] = error }).Body);
        }
        _options.Log("type " + type + ": sign verified");
        return answer(body);
    }

    /// <summary>
    /// Only the presence of a key counts: an empty value passes and extra keys are ignored. A 400
    /// names all the missing keys at once, in the order they are listed by the caller.
    /// </summary>
    private static LoopbackResponse Query(LoopbackRequest request, string[] required, Func<IReadOnlyDictionary<string, string>, LoopbackResponse> answer)
    {
        var pairs = request.QueryPairs;
        var missing = required.Where(k => !pairs.ContainsKey(k)).ToArray();
        return missing.Length > 0 ? LoopbackResponse.Text(400, "missing query keys: " + string.Join(",", missing)) : answer(pairs);
    }

    /// <summary>
    /// A repeated login keeps the account id but asks the store for a token again. The "data" value
    /// is optional and only logged.
    /// </summary>
    private LoopbackResponse Login(JsonElement body)
    {
        // A missing uid and one that is not a string both become empty, which the next check
        // answers with errcode 1 before an account is made.
        var uid = body.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() ?? "" : "";
        if (uid.Length == 0) return Json(new JsonObject { ["errcode"] = 1, ["aid"] = 0, ["token"] = 0, ["msg"] = "no uid" });
        var aid = AccountIdOf(uid);
        var token = Tokens.Issue(aid);
        var data = body.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        _options.Log("type 1 login: uid " + uid + ", data " + (data ?? "(none)") + ": account " + aid + ", token " + token.ToString(CultureInfo.InvariantCulture) + " issued");
        return Json(new JsonObject { ["errcode"] = 0, ["aid"] = aid, ["token"] = token, ["msg"] = "" });
    }

    /// <summary>
    /// Every account sees the same single server, at the address taken from the options; the body
    /// is not read beyond its signature.
    /// </summary>
    private LoopbackResponse ServerList(JsonElement body)
    {
        var server = new JsonObject
        {
            ["serverId"] = 1,
            ["serverName"] = "Loopback 1",
            ["playerCount"] = 0,
            ["status"] = 1,
            ["maintainStatus"] = 0,
            ["serverIp"] = _options.GameServerHost,
            ["serverPort"] = _options.GameServerPort,
            ["region"] = 1,
            ["regionName"] = "Loopback",
            ["startdate"] = "2024-01-01 00:00:00",
        };
        return Json(new JsonObject { ["errcode"] = 0, ["servers"] = new JsonArray(server) });
    }

    private LoopbackResponse HistoryList(JsonElement body)
    {
        // An account id that is absent or does not fit an int becomes 0. An account without roles
        // gets an empty list, still with errcode 0.
        var aid = body.TryGetProperty("aid", out var a) && a.TryGetInt32(out var n) ? n : 0;
        var servers = new JsonArray();
        if (_roles.TryGetValue(aid, out var roles))
        {
            // The same lock that AddRole takes, so a role added meanwhile cannot change the list
            // during the loop.
            lock (roles)
            {
                foreach (var r in roles)
                {
                    servers.Add(new JsonObject
                    {
                        ["serverId"] = 1,
                        ["serverName"] = "Loopback 1",
                        ["status"] = 1,
                        ["serverIp"] = _options.GameServerHost,
                        ["serverPort"] = _options.GameServerPort,
                        ["region"] = 1,
                        ["pid"] = r.Pid,
                        ["playerName"] = r.Name,
                        ["reborn"] = 0,
                        ["level"] = r.Level,
                        ["job"] = 0,
                        ["gender"] = 0,
                    });
                }
            }
        }
        return Json(new JsonObject { ["errcode"] = 0, ["servers"] = servers });
    }

    /// <summary>
    /// The query values do not affect the answer; Query has only checked that the keys are there.
    /// </summary>
    private LoopbackResponse VersionAnswer(IReadOnlyDictionary<string, string> query)
    {
        // UTC time, written without a zone mark.
        var now = _options.Clock().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // Goes into the answer as a string holding JSON, not as a nested array, so the reader has
        // to parse it a second time.
        var announcements = new JsonArray(new JsonObject
        {
            ["idx"] = 1,
            ["announce_type"] = 1,
            ["announce_title"] = "Loopback",
            ["announce_subtitle"] = "",
            ["announce_content"] = "Local test service",
            ["starttime"] = "2024-01-01 00:00:00",
            ["endtime"] = "2099-01-01 00:00:00",
        });
        var answer = new JsonObject
        {
            ["newversion"] = _options.DataVersion,
            ["url"] = _options.HotFixUrl,
            ["first_pkg_url"] = _options.FirstPackageUrl,
            ["releaseFlag"] = 0,
            ["game_ver"] = _options.GameVersion,
            ["downloadUrl"] = "",
            ["ishttps"] = "0",
            ["isshstate"] = 0,
            ["isshurl"] = "",
            ["nowtime"] = now,
            ["announcement"] = announcements.ToJsonString(),
            ["push_ad"] = 0,
            ["chuanshanjia"] = 0,
            ["youlianghui"] = 0,
            ["toutiao"] = 0,
            ["pingbicz"] = 0,
        };
        // Without version lines the key is left out altogether, not sent as an empty array.
        if (_options.VersionLines.Count > 0)
        {
            var lines = new JsonArray();
            foreach (var (version, root) in _options.VersionLines) lines.Add(new JsonObject { ["data_version"] = version, ["root_url"] = root });
            answer["versionFileExt"] = lines;
        }
        return Json(answer);
    }

    private LoopbackResponse ApkAnswer()
    {
        // Sends just the version and the address, so that a client can be tested against an answer
        // lacking the other keys.
        if (_options.ApkMissingKeys)
            return Json(new JsonObject { ["maximum_version_number"] = _options.ApkVersion, ["new_download_url"] = _options.ApkUrl });
        var rewards = new JsonArray();
        foreach (var (sid, cnt, bind) in _options.ApkRewards) rewards.Add(new JsonObject { ["sid"] = sid, ["cnt"] = cnt, ["bind"] = bind });
        return Json(new JsonObject
        {
            ["maximum_version_number"] = _options.ApkVersion,
            ["new_download_url"] = _options.ApkUrl,
            ["update_content_description"] = _options.ApkDescription,
            ["ison"] = _options.TrackingOn,
            ["rewards"] = rewards,
            ["log_push"] = _options.LogPush,
        });
    }

    private static LoopbackResponse Json(JsonObject o) => LoopbackResponse.Json(o.ToJsonString());
}
