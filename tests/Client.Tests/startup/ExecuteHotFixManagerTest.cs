/*
 * Checks that ExecuteHotFixManager.CopyFile puts the downloaded table in its place and records the
 * server's version only if that worked. Both cases share one setup and differ in whether the
 * target path is blocked.
 */
using System.Text;
using Client.App;
using Client.Core;
using Client.Resources;
using Client.Startup;
using Engine.Storage;

namespace Client.Tests.Startup;

/// <summary>Adopting the server's table once its bundles are in place.</summary>
public sealed class ExecuteHotFixManagerTest : IDisposable
{
    private readonly TestClient _client = new();

    public ExecuteHotFixManagerTest() => ClientRuntime.CreateEntry();

    public void Dispose() => _client.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheServerVersionIsRecordedOnlyWhenItsTableIsInPlace(bool targetBlocked)
    {
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\nsplite_url=http://127.0.0.1:1/\n"));
        var v = VerCheck.Instance;
        // Zip and local stand at 100 and the server at 101, so the stored numbers show whether the
        // server's version was taken.
        v.SetVersion(eAllVer.zip, 100);
        v.SetVersion(eAllVer.local, 100);
        v.SetVersion(eAllVer.server, 101);
        Directory.CreateDirectory(AppConst.LocalDownPath);
        File.WriteAllText(HotFixVerCheck.downHotfixVerFile, "server table");
        var target = AppConst.LoaclDataPath + HotFixVerCheck.ServerTableName;
        // A folder that is not empty at the target path keeps a file from being put there.
        if (targetBlocked) Directory.CreateDirectory(Path.Combine(target, "in-use"));
        var tables = HotFixFileTableManager.Instance;
        var server = new HotFixFileTableInfo();
        tables.LocalInfo = new HotFixFileTableInfo();
        tables.DownInfo = server;
        var execute = ExecuteHotFixManager.Instance;
        execute.isExcute = true;

        execute.CopyFile();

        Assert.Same(server, tables.LocalInfo); // this run goes on with the bundles it fetched
        // Holds 100 in both cases; the default of -1 would mean that nothing was stored.
        Assert.Equal(100, Prefs.GetInt("SpliteVersion", -1));
        if (targetBlocked)
        {
            // Still the default, so no version was written, and the downloaded table stays where
            // it was.
            Assert.Equal(-1, Prefs.GetInt(AllVerCheck.LocalVerKey, -1));
            Assert.True(File.Exists(HotFixVerCheck.downHotfixVerFile));
            Assert.Contains(_client.Errors, e => e.Contains("not recorded", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(101, Prefs.GetInt(AllVerCheck.LocalVerKey, -1));
            Assert.Equal("server table", File.ReadAllText(target));
            Assert.False(File.Exists(HotFixVerCheck.downHotfixVerFile));
        }
    }
}
