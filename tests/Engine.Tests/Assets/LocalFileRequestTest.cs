/*
 * Checks how LocalFileRequest turns an address into a file of the package or data folder and
 * delivers its bytes in a later frame. The constructor puts one file in each folder, with
 * different texts, so a test can tell which folder answered. MapUrl is tested alone for the
 * mapping; the other tests start a request with Get, drive the engine's frames until IsDone, and
 * only then look at the bytes, the error or the bundle.
 */
using Engine.Assets;
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Assets;

public sealed class LocalFileRequestTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    private readonly string _package;

    public LocalFileRequestTest()
    {
        _package = Path.Combine(_engine.DataPath, "package");
        Directory.CreateDirectory(Path.Combine(_package, "hot_fix_file"));
        // "jar:" addresses are resolved against this static path, so it has to be set before a
        // test maps or reads one.
        AppInfo.PackagePath = _package;
        File.WriteAllText(Path.Combine(_package, "hot_fix_file", "a.txt"), "packaged");
        File.WriteAllText(Path.Combine(_engine.DataPath, "b.txt"), "downloaded");
    }

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, string?> Urls => new()
    {
        { "jar:file:///data/app/base.apk!/assets/hot_fix_file/a.txt", "hot_fix_file/a.txt" },
        { "jar:file://{package}/hot_fix_file/a.txt", "hot_fix_file/a.txt" },
        { "jar:file://hot_fix_file/a.txt", "hot_fix_file/a.txt" },
        { "jar:file:///data/app/base.apk!/assets/../secret", null },
        { "jar:file:///etc/passwd", null },
        { "jar:file://a\\b", null },
        { "file://{data}/b.txt", "{data}/b.txt" },
        { "file://relative/b.txt", null },
        { "file://{data}/../b.txt", null },
        { "http://example.invalid/a", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void AddressesMapToPackageOrDataFilesOrAreRefused(string url, string? expected)
    {
        url = url.Replace("{package}", _package).Replace("{data}", _engine.DataPath);
        var path = LocalFileRequest.MapUrl(url, out var problem);
        if (expected is null)
        {
            Assert.Null(path);
            Assert.NotEmpty(problem);
            return;
        }
        // An expected path without {data} is relative to the package folder. GetFullPath brings
        // both sides to one form, so that separators do not decide the comparison.
        var want = expected.StartsWith("{data}", StringComparison.Ordinal)
            ? Path.GetFullPath(expected.Replace("{data}", _engine.DataPath))
            : Path.GetFullPath(Path.Combine(_package, expected));
        Assert.Equal(want, path);
    }

    [Theory]
    [InlineData("jar:file:///x.apk!/assets/hot_fix_file/a.txt", "packaged")]
    [InlineData("file://{data}/b.txt", "downloaded")]
    public void AReadCompletesInALaterFrameWithTheBytes(string url, string text)
    {
        var request = LocalFileRequest.Get(url.Replace("{data}", _engine.DataPath));
        var done = 0;
        // Counts the calls, so that a second Completed would fail the test as well as a missing
        // one.
        request.Completed += _ => done++;
        // The request must still be open when Get returns, otherwise a handler added after Get
        // could miss its completion.
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);
        Assert.Equal(0, done);

        Assert.True(_engine.Host.RunUntil(() => request.IsDone, 600));
        Assert.Equal(1, done);
        Assert.Null(request.Error);
        Assert.Equal(text, request.Text);
    }

    [Theory]
    [InlineData("file://{data}/missing.txt")]
    [InlineData("jar:file:///etc/passwd")]
    [InlineData("ftp://x")]
    public void AFailedReadCarriesItsErrorAndNoBytes(string url)
    {
        var request = LocalFileRequest.Get(url.Replace("{data}", _engine.DataPath));
        // An address that is refused outright also waits for a later frame, so callers handle it
        // like a file that is missing.
        Assert.False(request.IsDone);
        Assert.True(_engine.Host.RunUntil(() => request.IsDone, 600));
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.AssetBundle);
    }

    [Fact]
    public void AReadFileOpensAsABundleAndAPlainFileSaysItIsNotOne()
    {
        File.WriteAllBytes(Path.Combine(_package, "hot_fix_file", "t.resbin"), new BundleWriter("t.resbin").AddText("t", "x").ToArray());
        var bundleRead = LocalFileRequest.Get("jar:file:///x.apk!/assets/hot_fix_file/t.resbin");
        var plainRead = LocalFileRequest.Get("jar:file:///x.apk!/assets/hot_fix_file/a.txt");
        _engine.Host.RunUntil(() => bundleRead.IsDone && plainRead.IsDone, 600);

        Assert.Equal("x", bundleRead.AssetBundle!.LoadAsset<TextAsset>("t")!.Text);
        // Asking twice gives the same bundle, so the property does not open the bytes again.
        Assert.Same(bundleRead.AssetBundle, bundleRead.AssetBundle);
        // This has to come before the check of Error: reading a plain file is no error in itself,
        // and the message appears only once the file is asked for as a bundle.
        Assert.Null(plainRead.AssetBundle);
        Assert.StartsWith("not a bundle", plainRead.Error);
    }

    [Fact]
    public void LatencyAppliesToFileReadsToo()
    {
        // With a latency of 2 the request is still open after two frames and is done in the third.
        AssetBundle.LatencyFrames = 2;
        var request = LocalFileRequest.Get("file://" + Path.Combine(_engine.DataPath, "b.txt"));
        _engine.Frame(2);
        Assert.False(request.IsDone);
        _engine.Frame();
        Assert.True(request.IsDone);
    }
}
