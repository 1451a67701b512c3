using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}

/// <summary>
/// The whole road from the README's headless command: the built desktop host with the stand-ins it
/// starts (the update file server at data version 101). Nobody touches the client: the sample
/// login window presses its own button. The run log (the data folder's "Log/") shows each step in
/// order, from the start-up links and the hot update through the SDK login, the type-1 login, the
/// server list, the game server's confirmation and the one enciphered enter-server request, the
/// role list and its one role picked, 1/7, to the map's 13 steps and the game; the stand-ins' own lines
/// (on the console) show what they checked and answered. A second start with the same data folder
/// fetches no bundle. Under a virtual display the same run leaves a screenshot of the map (<see cref="LoginRoadWindowTest"/>).
/// </summary>
[Collection(nameof(LoginRoadEndToEndTest))]
public sealed class LoginRoadEndToEndTest : IDisposable
{
    private const string RunLine = "dotnet run --project src/Desktop -- --headless";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "login-road-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _host = DesktopRun.Assembly();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The arguments of the README's headless run line, with its data folder replaced by this
    /// test's. "dotnet run --project src/Desktop -- ARGS" builds and starts the host with ARGS; the
    /// test starts the host built beside it with the same ARGS.
    /// </summary>
    internal static string[] ReadmeArguments(string dataFolder)
    {
        var line = File.ReadAllLines(CommandLineTest.RepoFile("README.md")).Single(l => l.TrimStart().StartsWith(RunLine, StringComparison.Ordinal));
        var args = line.Trim()[(line.Trim().IndexOf(" -- ", StringComparison.Ordinal) + 4)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var data = Array.IndexOf(args, "--data");
        Assert.True(data >= 0 && data + 1 < args.Length, "the README's run line gives no --data DIR: " + line);
        args[data + 1] = dataFolder;
        // the road ends in the game, however many frames its requests take
        Assert.Contains("--until-in-game", args);
        return args;
    }

    internal static async Task<string> RunHost(string host, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return await DesktopRun.FinishOk(psi);
    }

    /// <summary>The run log of the run that made it (the newest file of the data folder's "Log/").</summary>
    internal static string RunLog(string dataFolder) =>
        File.ReadAllText(new DirectoryInfo(Path.Combine(dataFolder, "Log")).GetFiles("*.txt").OrderBy(f => f.LastWriteTimeUtc).Last().FullName);

    /// <summary>Asserts the texts stand in the lines in this order (each after the one before); gives the lines that held them.</summary>
    internal static string[] InOrder(string[] lines, IEnumerable<string> texts)
    {
        var found = new List<string>();
        var at = -1;
        foreach (var text in texts)
        {
            var next = Array.FindIndex(lines, at + 1, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(next > at, $"\"{text}\" is not in the run log after line {at + 1} (\"{(at >= 0 ? lines[at] : "")}\"):\n{string.Join("\n", lines.Where(l => !l.Contains("preload progress")))}");
            at = next;
            found.Add(lines[next]);
        }
        return found.ToArray();
    }

    internal static string[] Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    internal static string Line(string output, string head) =>
        Lines(output).Single(l => l.StartsWith(head, StringComparison.Ordinal))[head.Length..].Trim();

    private static string[] Fetched(string output) => Line(output, "update file server: fetched").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The map's steps in the order the sample marks them: 0–5, 7–10, 6 when the grid arrives, 11 and 12.</summary>
    private static readonly string[] MapSteps =
        new[] { 0, 1, 2, 3, 4, 5, 7, 8, 9, 10, 6, 11, 12 }.Select(s => $"map load step {s} ").ToArray();

    [Fact]
    public async Task TheReadmeCommandWalksTheWholeRoadIntoTheMapAndASecondStartFetchesNoBundle()
    {
        var changed = HotUpdateEndToEndTest.ChangedBundles(Path.GetDirectoryName(_host)!);
        Assert.Equal(3, changed.Length);
        // the package is built as a real one is: every bundle but the dependency table scrambled
        var bundles = Directory.GetFiles(Path.Combine(Path.GetDirectoryName(_host)!, "package", "hot_fix_file"), "*.resbin", SearchOption.AllDirectories);
        Assert.All(bundles.Where(b => !b.EndsWith("asset_bundle_rely_table.resbin", StringComparison.Ordinal)),
            b => Assert.Equal("kvp"u8.ToArray(), File.ReadAllBytes(b)[..3]));

        var output = await RunHost(_host, ReadmeArguments(_data));
        var log = RunLog(_data);
        var lines = Lines(log);

        var found = InOrder(lines,
        [
            // the start-up links
            "解析包体内版本完成", "CheckVer=>",
            // the version answer: data version 101 at the update file server
            "后台数据:{\"newversion\":101",
            "下载allver文件成功", "开始下载HotFixVer.ver文件",
            // three bundles differ; they are fetched and the server's table adopted
            "差异数量：3", "开始更新", "保存svr.ver:allverID=101", "更新完毕覆盖本地配置",
            "配置游戏环境", "preload complete", "进入游戏", "login window shown: True",
            // the login window's button, the simulated SDK's "login"
            "login road: login pressed: SDK login", "morvanGale3D ==>调起sdk登录 Login", "CallBackMsgFromSDKProxy==> {\"eventName\":\"login\",\"code\":\"success\"",
            // the type-1 login (Lua gets 100000) and the server list (100001)
            "HandleHttpMessage_Event msgType === HttpEvent(type=1,", "HET_Login=======0 ", "login road: account login accepted",
            "HandleHttpMessage_Event msgType === HttpEvent(type=3,", "login road: server list: 1 server(s)",
            // connect (the connection's own lines and the confirmation's are checked below, each on its road)
            "login road: connect to Loopback 1 at 127.0.0.1:",
            // the role list (100004) with the account's one role and the string after it, the role picked, 1/7 and the enter-game notice
            "login road: role list: 1 role(s), first ", "\"DesktopHero\" level 1, followed by \"sample\"",
            "login road: enter game with role ", "login road: enter game notice: scene 1001",
            .. MapSteps,
            "login road: map 1001 loaded: 13 steps", "login road: in game: scene 1001, state InGame",
        ]);
        // the server's table is fetched while the update's checks run: each of the two in its order.
        // The version answer that asks for the table may come before the logo ends or while the
        // pre-flow waits for it, but always before the pre-flow lets the checks go on.
        InOrder(lines, ["进入更新流程", "检测是否需要强制换端", "检测是否需要修复客户端", "检测解压缩包", "检测更新", "开始更新"]);
        // the connection's completion logs and raises its event on the thread that completed it, after
        // starting the receive thread, and the sample hears of it through the queued event bus; the
        // confirmation and the role list come through the socket and the main thread's dispatch: the
        // two roads are each in order, not with each other
        InOrder(lines, ["使用Socket发送登录数据", "1/112 confirmation (kind 2): 1/1 enter-server request sent enciphered", "login road: role list: 1 role(s)"]);
        InOrder(lines, ["login road: connect to Loopback 1 at 127.0.0.1:", "ConnectedCallback result:True", "login road: connected: true"]);
        InOrder(lines, ["开始下载HotFixVer.ver文件", "检测是否需要强制换端"]);
        InOrder(lines, ["开始下载HotFixVer.ver文件", "下载HotFix文件成功", "差异数量：3"]);
        // the package's table is read over frames beside the version query, and adjusted before the comparison
        InOrder(lines, ["解析包体内版本完成", "本地版本Hotfix加载完了", "CheckDataVersion 100 -1", "差异数量：3"]);
        Assert.Single(lines, l => l.Contains("1/112 confirmation", StringComparison.Ordinal));
        Assert.Equal("13/13)", found[^3].Split('(').Last());
        Assert.Equal("InGame", Line(output, "game state:"));
        Assert.Equal("not shown", Line(output, "login window:"));
        // nothing on the road went wrong, not even the activity script a fresh data folder lacks
        Assert.DoesNotContain(Lines(output), l => l.StartsWith("[error]", StringComparison.Ordinal));

        // the update file server: the table, then exactly the three changed bundles
        Assert.Contains("(data version 101)", output);
        Assert.Equal(new[] { "2018/hot_fix_file.ver.resbin" }.Concat(changed).ToArray(), Fetched(output).Order(StringComparer.Ordinal).ToArray());

        // the account stand-in checked the sign of the type-1 login, whose "data" is the SDK's user name
        var standIns = Lines(output).Where(l => l.StartsWith("stand-in: ", StringComparison.Ordinal)).ToArray();
        var login = InOrder(standIns, ["account service: type 1: sign verified", "account service: type 1 login: uid desktop-user, data DesktopPlayer: account "])[1];
        var issued = Regex.Match(login, @"account (\d+), token (\d+) issued");
        Assert.True(issued.Success, login);
        var (aid, token) = (issued.Groups[1].Value, issued.Groups[2].Value);
        Assert.DoesNotContain(standIns, l => l.Contains("sign refused", StringComparison.Ordinal));

        // the game stand-in: one confirmation, one enciphered 1/1 with the issued account and token, the role list with its strings, 1/7 with the role
        var pid = Regex.Match(found.Single(l => l.Contains("login road: enter game with role ", StringComparison.Ordinal)), @"with role (\d+) \(picked\)").Groups[1].Value;
        Assert.Equal((500_000 + int.Parse(aid, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture), pid);
        Assert.Contains(found, l => l.Contains($"login road: role list: 1 role(s), first {pid} ", StringComparison.Ordinal));
        InOrder(standIns,
        [
            "game server: session 1: 1/112 confirmation sent (kind 2, key 1)",
            $"game server: session 1: 1/1 enter server, enciphered, account {aid}, token {token} accepted; 1/2 role list of 1 role(s), {pid} DesktopHero followed by \"sample\"",
            $"game server: session 1: 1/7 enter game, pid {pid} accepted; scene sequence of ",
        ]);
        Assert.Single(standIns, l => l.Contains("1/1 enter server", StringComparison.Ordinal));
        Assert.Single(standIns, l => l.Contains("1/7 enter game", StringComparison.Ordinal));
        Assert.DoesNotContain(standIns, l => l.Contains("session 2", StringComparison.Ordinal));
        // both sides hold the key the confirmation names, so the frames after it are enciphered for real
        Assert.DoesNotContain(standIns, l => l.Contains("gives no key", StringComparison.Ordinal));
        Assert.DoesNotContain("the connection has no key", log);

        // no token in the run's log file
        Assert.DoesNotMatch(@"(?<!\d)" + token + @"(?!\d)", log);

        // a second start with the same data folder: nothing fetched, and into the game again
        var again = await RunHost(_host, ReadmeArguments(_data));
        Assert.Empty(Fetched(again)); // already at 101: neither the table nor a bundle
        Assert.Equal("InGame", Line(again, "game state:"));
    }
}

/// <summary>
/// The README's road in a window under a virtual display (<see cref="LoginRoadEndToEndTest"/>),
/// leaving a screenshot of the map; a class of its own, so its long run goes beside the headless ones.
/// </summary>
[Collection(nameof(LoginRoadWindowTest))]
public sealed class LoginRoadWindowTest : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "login-road-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [XvfbFact]
    public async Task TheSameRunInAWindowLeavesAScreenshotOfTheMap()
    {
        const int Width = 1280, Height = 720;
        var outDir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "login-road-map.png");
        File.Delete(png);
        // The window steps sixtieths of a second: the login window presses its button at frame 1000
        // and the map is in the game within about 160 frames after; the picture is taken a set
        // number of frames in.
        var args = LoginRoadEndToEndTest.ReadmeArguments(_data).Where(a => a is not ("--headless" or "--until-in-game")).ToList();
        var output = await DesktopRun.Run(Width, Height, [.. args, "--frames", "1350", "--frame-step", DesktopRun.FrameStep, "--screenshot", png]);

        Assert.Contains("login road: in game: scene 1001, state InGame", LoginRoadEndToEndTest.RunLog(_data));
        Assert.Equal("InGame", LoginRoadEndToEndTest.Line(output, "game state:"));
        Assert.True(File.Exists(png), "no screenshot was written: " + output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // sky, ground and the buildings: several colours, each a real part of the picture
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            var c = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        var large = counts.Values.Count(n => n > Width * Height / 100);
        Assert.True(large >= 3, $"the screenshot has {large} colour(s) over 1 % of its pixels ({counts.Count} in all)");
        // the main screen's bar (InGame's "Bar", colour 0.1 0.12 0.2, 120 of the root's 1280 units
        // high) lies over the map along the whole top of the screen, and nowhere below it
        var bar = (26, 31, 51);
        var barHeight = Height * 120 / 1280;
        var leftEnd = (0f, Height - barHeight + 4f, Width / 4f, Height - 4f);
        var drawn = DesktopRun.CountNear(image, leftEnd, bar, out _);
        Assert.True(drawn > (Width / 4) * (barHeight - 8) * 9 / 10, $"the bar's left end {leftEnd}: {drawn} pixels of its colour");
        var below = DesktopRun.CountNear(image, (0, 0, Width, Height - barHeight - 4), bar, out _);
        Assert.True(below < Width * Height / 100, $"{below} pixels of the bar's colour below it");
    }
}
