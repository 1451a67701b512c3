/*
 * Builds real bundles from a small content folder with ResBuilder, scrambled in one layout or
 * another, and opens them through FileDecrypt and AssetBundle. The constructor writes the content,
 * Build turns it into an output folder, and each test then reads the result as a client would:
 * bytes from disk or through a package request, then unscrambling, then loading.
 * FileDecrypt.StaticKey is shared by the whole process, so Dispose puts it back.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Resources;
using Engine.Assets;
using Tests.Shared;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

/// <summary>Bundles built scrambled by the builder open after the client unscrambles them.</summary>
public sealed class ScrambledBundleRoundTripTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    /// <summary>
    /// xUnit creates an instance for each test case, and the random part of the name keeps their
    /// folders apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "scramble-rt-" + Guid.NewGuid().ToString("N"));

    public ScrambledBundleRoundTripTest()
    {
        // The folder main.bundle is built into one bundle, code/main.resbin, with assets named
        // after the files without extension; the loose ui/plain.txt gets its own ui/plain.resbin.
        Write("code/main.bundle/boot.lua", "print('勇者')");
        Write("code/main.bundle/data.bytes", "\u0001\u0002");
        Write("ui/plain.txt", "not scrambled");
    }

    public void Dispose()
    {
        // One test changes the key; left in place, it would make later bundles built with the
        // default key unreadable.
        FileDecrypt.StaticKey = FileDecrypt.DefaultStaticKey;
        _engine.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Content => Path.Combine(_root, "content");

    private string Output => Path.Combine(_root, "out");

    private void Write(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No byte order mark is written, since its three bytes would turn the expected data bytes
        // 1, 2 into five.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Only content under code is scrambled. The default key has to match the client's starting
    /// StaticKey, because most callers never set that one.
    /// </summary>
    private BuildResult Build(ScrambleLayout layout, string key = "dap_wern", bool scripts = false) => ResBuilder.Build(new BuildOptions
    {
        ContentFolder = Content,
        OutputFolder = Output,
        Scramble = layout,
        ScrambleOnly = ["code"],
        ScrambleScripts = scripts,
        StaticKey = key,
    });

    [Theory]
    [InlineData(ScrambleLayout.Old, "qov")]
    [InlineData(ScrambleLayout.New, "kvp")]
    public void BothLayoutsRoundTripThroughTheBuilder(ScrambleLayout layout, string signature)
    {
        var result = Build(layout);
        var file = File.ReadAllBytes(result["code/main.resbin"].FilePath);

        // The first three bytes are a readable mark that differs between the two layouts.
        Assert.Equal(signature, Encoding.ASCII.GetString(file, 0, 3));
        Assert.Null(AssetBundle.LoadFromMemory(file));
        Assert.Contains(_engine.Log.Errors, e => e.Contains("unscrambled first"));
        // The table's hash and length are those of the scrambled file on disk, so they must be
        // compared before unscrambling.
        Assert.Contains($"code/main.resbin|{Convert.ToBase64String(SHA1.HashData(file))}@{file.Length}|", result.HotFixTableText);

        var bundle = AssetBundle.LoadFromMemory(FileDecrypt.DecryptForABBytes(file))!;
        Assert.Equal("code/main.resbin", bundle.Name);
        Assert.Equal("print('勇者')", bundle.LoadAsset<TextAsset>("boot")!.Text);
        Assert.Equal(new byte[] { 1, 2 }, bundle.LoadAsset<TextAsset>("data")!.Bytes);
    }

    [Theory]
    [InlineData(ScrambleLayout.Old)]
    [InlineData(ScrambleLayout.New)]
    public void BundlesOutsideTheScrambledFoldersAndTheTablesStayPlain(ScrambleLayout layout)
    {
        var result = Build(layout);
        foreach (var name in new[] { "ui/plain.resbin", "asset_bundle_rely_table.resbin" })
        {
            var file = File.ReadAllBytes(result[name].FilePath);
            // Plain bytes come back as the same array, so a caller can pass any bundle through
            // without first asking whether it is scrambled.
            Assert.Same(file, FileDecrypt.DecryptForABBytes(file));
            Assert.NotNull(AssetBundle.LoadFromMemory(file));
        }
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(Output, "hot_fix_file.ver.resbin")));
    }

    [Theory]
    [InlineData(ScrambleLayout.Old)]
    [InlineData(ScrambleLayout.New)]
    [InlineData(ScrambleLayout.None)]
    public void APackagedBundleIsReadUnscrambledAndOpenedOverLaterFrames(ScrambleLayout layout)
    {
        Build(layout);
        // The part of the address after assets/ is looked up under this folder, which makes the
        // build output act as the installed package.
        Engine.Platform.AppInfo.PackagePath = Output;
        var read = LocalFileRequest.Get("jar:file:///app/base.apk!/assets/hot_fix_file/code/main.resbin");
        Assert.True(_engine.Host.RunUntil(() => read.IsDone, 600));
        Assert.Null(read.Error);

        var open = AssetBundle.LoadFromMemoryAsync(FileDecrypt.DecryptForABBytes(read.Bytes!));
        var frame = Engine.Timing.Time.FrameCount;
        Assert.False(open.IsDone);
        Assert.True(_engine.Host.RunUntil(() => open.IsDone, 600));
        // Together with the IsDone check right after the request, this shows that opening takes at
        // least one further frame.
        Assert.True(Engine.Timing.Time.FrameCount > frame);
        Assert.Equal("print('勇者')", open.AssetBundle!.LoadAsset<TextAsset>("boot")!.Text);
    }

    [Fact]
    public void ScrambledScriptsReadBackWithTheTextRoutine()
    {
        Build(ScrambleLayout.None, scripts: true);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Output, "hot_fix_file", "code/main.resbin"))!;
        // The bundle itself is plain and opens directly; only the script text inside it is
        // scrambled.
        var stored = bundle.LoadAsset<TextAsset>("boot")!.Text;
        Assert.StartsWith("qov", stored);
        Assert.Equal("print('勇者')", FileDecrypt.DecryptForChat(stored.ToCharArray(), FileDecrypt.StaticKey));
    }

    [Fact]
    public void AClientWithAnotherStaticKeyCannotOpenTheBundleAndSaysSo()
    {
        var result = Build(ScrambleLayout.New, key: "build-key");
        var file = File.ReadAllBytes(result["code/main.resbin"].FilePath);

        // The wrong key gives null rather than an exception. The same bytes open once the key
        // matches, so the file itself was sound.
        Assert.Null(AssetBundle.LoadFromMemory(FileDecrypt.DecryptForABBytes(file)));
        FileDecrypt.StaticKey = "build-key";
        Assert.NotNull(AssetBundle.LoadFromMemory(FileDecrypt.DecryptForABBytes(file)));
    }
}
