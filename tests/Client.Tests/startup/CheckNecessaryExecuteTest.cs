/*
 * Checks which bundles CheckNecessaryManager.Execute fetches for pack 1, given a server table, a
 * local table and the list of bundles already in the sandbox. Table turns a short text into a
 * table and also puts the named bundles on the file server, so one string describes both. A test
 * sets the tables and the sandbox list, calls Execute, and counts EVENT_ZIP_COMP in _completed to
 * see the link end. The managers are singletons, so both tables and the list are set anew in each
 * test.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Client.Startup;
using Engine.Storage;
using LoopbackHttp;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Startup;

/// <summary>The pack-1 variant of the first-package link: the bundles of pack 1 that are missing, fetched through the download workers below the first-package address.</summary>
public sealed class CheckNecessaryExecuteTest : IDisposable
{
    private readonly StartupFixture _f = new(services: false);
    private readonly UpdateFileServer _server;
    /// <summary>
    /// Bytes by bundle name, shared by both tables of a test. The first table that names a bundle
    /// fixes its content; a later one reuses it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    private int _completed;

    public CheckNecessaryExecuteTest()
    {
        _f.Screens();
        _f.EntryWithoutChain();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=100\npackage_type=1\n"));
        ThreadDownEventHelper.Jitter = static () => 0;
        _server = new UpdateFileServer(Path.Combine(_f.Client.Engine.DataPath, "served"));
        // the first-package address: the file itself there, its bundles below it
        AppConst.SilentUrl = _server.BaseUrl + "first/";
        // Counts instead of setting a flag, so that a link ending twice is noticed.
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "ExecuteTest", (EventManager.EventHandler)(() => _completed++));
    }

    public void Dispose()
    {
        ThreadDownEventHelper.Instance.Remove();
        // The address is static and would otherwise still point to a closed server in the next
        // test.
        AppConst.SilentUrl = "";
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>"name:pack:size" entries as a table; each bundle is served below "first/hot_fix_file/" with that many bytes.</summary>
    private HotFixFileTableInfo Table(string entries)
    {
        var t = new HotFixFileTableInfo();
        foreach (var e in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            // "a:1:1000" reads as bundle a, pack 1, 1000 bytes.
            var (name, pack, size) = (p[0], int.Parse(p[1]), int.Parse(p[2]));
            if (!_served.TryGetValue(name, out var bytes))
            {
                bytes = RandomNumberGenerator.GetBytes(size);
                _served[name] = bytes;
                var path = Path.Combine(_server.Root, "first", "hot_fix_file", name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            t.Bundles[name] = Convert.ToBase64String(SHA1.HashData(bytes));
            // Takes the size from this entry, not from the served bytes. With m:0:700 in the
            // server table and m:1:800 in the local one, 700 bytes are served while the local
            // table still says 800.
            t.Memory[name] = size;
            t.ZipID[name] = pack;
            // ZipData is the reverse of ZipID, from pack to names, so both have to be filled from
            // the same entry.
            if (!t.ZipData.TryGetValue(pack, out var l)) t.ZipData[pack] = l = new List<string>();
            l.Add(name);
        }
        return t;
    }

    /// <summary>
    /// Sorted because workers may ask in any order; duplicates are kept, so fetching a bundle twice
    /// fails the comparison.
    /// </summary>
    private IEnumerable<string> FetchedBundles() =>
        _server.Requests.Where(r => r.Method == "GET").Select(r => r.Path["first/hot_fix_file/".Length..]).Order(StringComparer.Ordinal);

    private IEnumerable<int> HeldPoints() => BuryingPointMgr.Instance.HeldBeforeAnswer.Select(r => r.Type).Where(t => t is 300 or 301);

    /// <summary>
    /// In the first row b is already present and z is in pack 0, leaving a and c with 1000 + 3000 =
    /// 4000 bytes. In the third, m moved from pack 1 to pack 0 and is fetched at the server's 700,
    /// giving 1700, while n moved to pack 2 and is left out.
    /// </summary>
    public static TheoryData<string, string?, string, string[], long> Cases => new()
    {
        // server table, local table (none: "-"), in the sandbox list, fetched, bytes shown
        { "a:1:1000 b:1:2000 c:1:3000 z:0:10", null, "b", ["a", "c"], 4000 },
        // without a server table the local one names the pack
        { "-", "a:1:1000 b:1:2000", "", ["a", "b"], 3000 },
        // a bundle the local table had in pack 1 and the server's moved to pack 0 comes along, with the server's size
        { "a:1:1000 m:0:700 n:2:300", "a:1:900 m:1:800 n:1:300", "", ["a", "m"], 1700 },
        // the server's pack 1 is gone: only the moved bundle
        { "m:0:700", "m:1:800", "", ["m"], 700 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheMissingBundlesOfPackOneArriveThroughTheWorkersAndTheLinkEnds(string server, string? local, string present, string[] fetched, long bytes)
    {
        var tables = HotFixFileTableManager.Instance;
        // The server table is built first so that its sizes decide the bytes served for bundles
        // named in both.
        tables.DownInfo = server == "-" ? null : Table(server);
        tables.LocalInfo = local is null ? null : Table(local);
        SandBoxResManager.Instance.ResetData(new HashSet<string>(present.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal));
        var necessary = CheckNecessaryManager.Instance;

        necessary.Execute();
        var panel = StartupProgressPanel.Current!;
        // Read before any frame has run, so Execute itself must work out the totals.
        Assert.Equal((fetched.Length, bytes), (panel.totalFiles, panel.totalBytes));
        Assert.True(necessary.isDownloading);
        Assert.True(_f.RunUntil(() => _completed > 0, 20), string.Join("\n", _f.Errors));
        // A few more frames give a wrongly repeated end event the chance to show up in the count.
        _f.Frame(3);

        Assert.Equal(1, _completed);
        Assert.Equal(fetched, FetchedBundles());
        foreach (var name in fetched) Assert.Equal(_served[name], File.ReadAllBytes(AppConst.hotFixBundlePath + name));
        Assert.All(fetched, n => Assert.True(SandBoxResManager.Instance.IsContains(n)));
        Assert.Empty(Directory.GetFiles(AppConst.hotFixBundlePath, "*.temp", SearchOption.AllDirectories));
        // Each of the two points must be held once and in this order.
        Assert.Equal([300, 301], HeldPoints());
        Assert.Equal(1, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
        Assert.False(necessary.isExecute || necessary.isDownloading);
    }

    [Theory]
    [InlineData("a:0:10 b:2:20", null, "")] // no pack 1
    [InlineData("a:1:10 b:1:20", "a:1:10", "a b")] // all present
    [InlineData("-", "-", "")] // no table at all
    public void NothingToFetchEndsTheLinkAtOnceAndStoresPackOne(string server, string? local, string present)
    {
        var tables = HotFixFileTableManager.Instance;
        tables.DownInfo = server == "-" ? null : Table(server);
        tables.LocalInfo = local is null or "-" ? null : Table(local);
        SandBoxResManager.Instance.ResetData(new HashSet<string>(present.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal));

        CheckNecessaryManager.Instance.Execute();

        // No frame has run, so the event must be raised inside Execute.
        Assert.Equal(1, _completed);
        Assert.Empty(_server.Requests);
        // Points 300 and 301 go with a real download, so none may be held when nothing is fetched.
        Assert.Empty(HeldPoints());
        Assert.Equal(1, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY));
        Assert.False(CheckNecessaryManager.Instance.isExecute);
    }
}
