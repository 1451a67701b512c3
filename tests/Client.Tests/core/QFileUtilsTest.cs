/*
 * Runs QFileUtils against real files to pin where it may read and write. A relative name resolves
 * inside the data folder, the package folder is readable but not writable, and a path that leads
 * elsewhere is refused. Most calls report a refusal as false or null, while GetByteFromPath
 * throws. Files made outside the data folder are deleted in finally blocks.
 */
using Client.Core;
using Engine.Platform;

namespace Client.Tests.Core;

public class QFileUtilsTest
{
    /// <summary>
    /// Reads the data path at call time, so the tests call it after creating their TestClient.
    /// </summary>
    private static string InData(string rel) => Path.Combine(AppInfo.DataPath, rel);

    [Fact]
    public void WritingThreeBytesOverTenLeavesThreeAndAMissingFileIsNotCreated()
    {
        using var client = new TestClient();
        var f = InData("down/a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, new byte[10]);
        // The shorter write must replace the whole content; overwriting in place would leave seven
        // old bytes at the end.
        Assert.True(QFileUtils.WriteBytes(f, new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(f));
        // WriteBytes needs an existing file, so callers create a new one with CreateFile first.
        Assert.False(QFileUtils.WriteBytes(InData("down/missing.bin"), new byte[] { 1 }));
        Assert.False(File.Exists(InData("down/missing.bin")));
        Assert.False(QFileUtils.WriteBytes(f, null));
        // Neither the successful write nor the refused ones may leave a temporary file beside the
        // target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f)!, "*.tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankNamesDoNotExist(string? name)
    {
        using var client = new TestClient();
        Assert.False(QFileUtils.Exists(name));
        Assert.Null(QFileUtils.ReadBinary(name));
    }

    [Fact]
    public void ARelativeNameIsTakenInsideTheDataFolder()
    {
        using var client = new TestClient();
        // The test makes no "voice" folder itself; CreateFile has to provide it along with the
        // file.
        Assert.True(QFileUtils.CreateFile("voice/clip.amr"));
        Assert.True(File.Exists(InData("voice/clip.amr")));
        Assert.True(QFileUtils.WriteBytes("voice/clip.amr", new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, QFileUtils.ReadBinary("voice/clip.amr"));
    }

    /// <summary>
    /// The names in braces are placeholders, since the real paths depend on a client and a
    /// temporary folder that the test creates later.
    /// </summary>
    public static IEnumerable<object[]> Escapes()
    {
        yield return new object[] { "../outside.txt" };
        yield return new object[] { "a/../../outside.txt" };
        yield return new object[] { "{outside}" };
        yield return new object[] { "{link}/secret.txt" };
        yield return new object[] { "{filelink}" };
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void PathsThatEscapeTheAllowedFoldersAreRefused(string form)
    {
        using var client = new TestClient();
        var outsideDir = Path.Combine(Path.GetTempPath(), "qfile-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideDir);
        try
        {
            var outsideFile = Path.Combine(outsideDir, "outside.txt");
            File.WriteAllText(Path.Combine(outsideDir, "secret.txt"), "secret");
            // Both links sit inside the data folder but point out of it, so comparing path text
            // alone would accept them. The refusal has to follow the link to its target.
            Directory.CreateSymbolicLink(InData("link"), outsideDir);
            File.CreateSymbolicLink(InData("filelink"), Path.Combine(outsideDir, "secret.txt"));
            File.WriteAllText(outsideFile, "outside");
            var name = form.Replace("{outside}", outsideFile).Replace("{link}", InData("link")).Replace("{filelink}", InData("filelink"));

            Assert.False(QFileUtils.Exists(name));
            Assert.Null(QFileUtils.ReadBinary(name));
            Assert.False(QFileUtils.WriteBytes(name, new byte[] { 1 }));
            Assert.False(QFileUtils.CreateFile(name));
            Assert.Throws<UnauthorizedAccessException>(() => QFileUtils.GetByteFromPath(name));
            // A refused write must also leave the outside files untouched, so their contents are
            // read back directly.
            Assert.Equal("secret", File.ReadAllText(Path.Combine(outsideDir, "secret.txt")));
            Assert.Equal("outside", File.ReadAllText(outsideFile));
            Assert.Contains(client.Errors, e => e.Contains("refused"));
        }
        finally
        {
            Directory.Delete(outsideDir, true);
        }
    }

    [Fact]
    public void ThePackageFolderCanBeReadButNotWritten()
    {
        using var client = new TestClient();
        Directory.CreateDirectory(AppInfo.PackagePath);
        var f = Path.Combine(AppInfo.PackagePath, "qfile-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(f, "pkg");
        try
        {
            Assert.True(QFileUtils.Exists(f));
            Assert.Equal("pkg"u8.ToArray(), QFileUtils.ReadBinary(f));
            // The same path that was just read is refused for writing, and the text stays "pkg".
            Assert.False(QFileUtils.WriteBytes(f, new byte[] { 1 }));
            Assert.Equal("pkg", File.ReadAllText(f));
        }
        finally
        {
            File.Delete(f);
        }
    }

    [Fact]
    public void AMissingFileIsAFailureForGetByteFromPath()
    {
        using var client = new TestClient();
        // The path is allowed but nothing is there, so the exception differs from the
        // UnauthorizedAccessException of a refused path.
        Assert.Throws<FileNotFoundException>(() => QFileUtils.GetByteFromPath(InData("none.jpg")));
    }
}
