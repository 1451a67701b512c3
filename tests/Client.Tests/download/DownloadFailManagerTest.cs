/*
 * Checks the stored list of failed downloads by going through the manager and then looking at the
 * file on disk. Names are appended one per line, and reading the list also tidies it: the ".temp"
 * twin is merged in, duplicates and blanks go, and the result is written back or, if nothing is
 * left, the file is deleted.
 */
using Client.Core;
using Client.Download;

namespace Client.Tests.Download;

public sealed class DownloadFailManagerTest : IDisposable
{
    private readonly TestClient _client = new();
    private static string MainPath => AppConst.LocalDownPath + "down_fail_tag.txt";

    [Fact]
    public void TheListMergesItsTwinKeepsFirstOccurrencesAndIsWrittenBackCompacted()
    {
        var fails = DownloadFailManager.Instance;
        fails.AddFailFile("a");
        fails.AddFailFile("");
        fails.AddFailFile(null);
        fails.AddFailFile("b");
        var bytes = File.ReadAllBytes(MainPath);
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\n', (byte)'b', (byte)'\n'], bytes);
        // The twin repeats b and adds c, so the merged order a, b, c shows that the main file's
        // names come first.
        File.WriteAllText(MainPath + ".temp", "b\nc\n\n");

        Assert.Equal(["a", "b", "c"], fails.GetFailFileList());
        Assert.Equal("a\nb\nc\n", TextFileAppend.Read(MainPath));
        Assert.False(File.Exists(MainPath + ".temp"));
        Assert.Equal(["a", "b", "c"], fails.GetFailFileList());

        fails.ClearFailFile();
        Assert.False(File.Exists(MainPath));
        Assert.Empty(fails.GetFailFileList());
    }

    [Fact]
    public void AnEmptyListIsRemovedWhenRead()
    {
        Directory.CreateDirectory(AppConst.LocalDownPath);
        File.WriteAllText(MainPath, "\n\n");
        Assert.Empty(DownloadFailManager.Instance.GetFailFileList());
        Assert.False(File.Exists(MainPath));
    }

    public void Dispose() => _client.Dispose();
}
