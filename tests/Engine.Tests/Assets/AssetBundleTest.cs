/*
 * Checks how asset bundles behave from opening to unloading, using a small content folder that is
 * really packed by the builder. xUnit makes a new instance for each test, so the field
 * initialisers start an engine and write the source files, then the constructor packs them into
 * the bundles the tests open. Expected names, pixels, sizes and texts therefore come from
 * ContentFixture, and a change to its files changes what must be asserted here. Synchronous opens
 * give a bundle at once, while asynchronous ones finish only as a test drives frames, through
 * Frame or RunUntil. Errors are read back from the engine's log.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    private readonly ContentFixture _content = new();

    /// <summary>
    /// Packing has to happen before a test body runs, because LoginFile points into the output
    /// folder, which the fixture's own constructor does not fill.
    /// </summary>
    public AssetBundleTest() => _content.Build();

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private string LoginFile => _content.BundlePath("ui/Login.resbin");

    public static TheoryData<string> OpenWays => new() { "file", "memory", "file-async", "memory-async" };

    /// <summary>
    /// Turns a case name from OpenWays into an opened bundle. The two asynchronous ways share the
    /// default branch, where any name other than file-async means opening from memory.
    /// </summary>
    private AssetBundle Open(string how)
    {
        switch (how)
        {
            case "file": return AssetBundle.LoadFromFile(LoginFile)!;
            case "memory": return AssetBundle.LoadFromMemory(File.ReadAllBytes(LoginFile))!;
            default:
                var request = how == "file-async" ? AssetBundle.LoadFromFileAsync(LoginFile) : AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(LoginFile));
                // The request completes only while frames run, so the host is driven here. A false
                // result fails the test at this point rather than later as a null bundle.
                Assert.True(_engine.Host.RunUntil(() => request.IsDone, 600));
                Assert.Null(request.Error);
                return request.AssetBundle!;
        }
    }

    [Theory]
    [MemberData(nameof(OpenWays))]
    public void EveryWayOfOpeningGivesTheSameTypedAssets(string how)
    {
        var bundle = Open(how);

        Assert.Equal("ui/Login.resbin", bundle.Name);
        // Ordinal order puts the capital W before the lower-case names. The sprites sword and
        // shield are not listed, since both belong to the entry icons.
        Assert.Equal(["Window", "click", "data", "icons", "logo", "title"], bundle.GetAllAssetNames());
        // The source file starts with a byte order mark, which must not show up in the loaded
        // text.
        Assert.Equal("Welcome, 勇者", bundle.LoadAsset<TextAsset>("title")!.Text);
        var data = bundle.LoadAsset<TextAsset>("data")!;
        Assert.True(data.IsBinary);
        Assert.Equal(new byte[] { 0, 1, 2, 250 }, data.Bytes);

        var logo = bundle.LoadAsset<Texture2D>("logo")!;
        Assert.Equal((4, 2), (logo.Width, logo.Height));
        // The fixture paints (x * 60, y * 200, 9), so pixel (3, 1) is (180, 200, 9). Mirrored
        // coordinates would give another colour.
        Assert.Equal(Mathx.Color.FromBytes(180, 200, 9), logo.GetPixel(3, 1));

        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(("wav", 1, 8000, 400L), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        // 400 samples at 8000 a second last 0.05 seconds. The last argument is the number of
        // decimals compared.
        Assert.Equal(0.05f, clip.Length, 4);

        var sheet = bundle.LoadAsset<SpriteSheet>("icons")!;
        Assert.Equal(["sword", "shield"], sheet.Sprites.Select(s => s.Name));
        var shield = bundle.LoadAsset<Sprite>("shield")!;
        Assert.Same(sheet.Get("shield"), shield);
        Assert.Equal(new Mathx.Rect(4, 0, 4, 4), shield.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), shield.Pivot);
        // Pixel (5, 2) is counted from the corner of the whole sheet, not of shield.Rect. It lies
        // in the half with x of 4 or more, which the fixture paints blue.
        Assert.Equal(Mathx.Color.Blue, shield.Texture.GetPixel(5, 2));
        Assert.Same(sheet.Texture, bundle.LoadAsset<Texture2D>("icons"));
    }

    /// <summary>
    /// One entry can answer to several types: an image also loads as a Sprite, and a sheet also
    /// gives its texture. A sprite inside a sheet is found by its own name, but asking for sword as
    /// a Texture2D gives null.
    /// </summary>
    [Theory]
    [InlineData("title", typeof(Texture2D), false)]
    [InlineData("logo", typeof(TextAsset), false)]
    [InlineData("logo", typeof(Sprite), true)]
    [InlineData("icons", typeof(Texture2D), true)]
    [InlineData("sword", typeof(Sprite), true)]
    [InlineData("sword", typeof(Texture2D), false)]
    [InlineData("missing", typeof(Asset), false)]
    [InlineData("Window", typeof(ObjectTemplate), true)]
    public void TypedLoadGivesNullForTheWrongType(string name, Type type, bool found)
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var asset = bundle.LoadAsset(name, type);
        Assert.Equal(found, asset is not null);
        if (found) Assert.IsAssignableFrom(type, asset);
    }

    [Fact]
    public void AnAssetIsHandedOutOnceWhileItLives()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var title = bundle.LoadAsset<TextAsset>("title");
        Assert.Same(title, bundle.LoadAsset("title"));
        Assert.Same(bundle.LoadAsset<Sprite>("logo"), bundle.LoadAsset<Sprite>("logo"));
    }

    [Fact]
    public void LoadAllAssetsListsEveryEntryOfTheType()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        // One asset for each of the six entries: the sheet counts once and its sprites are not
        // added.
        Assert.Equal(6, bundle.LoadAllAssets().Length);
        Assert.Equal(["data", "title"], bundle.LoadAllAssets<TextAsset>().Select(a => a.Name));
        // Entries come in name order, so icons precedes logo, but sprites within the sheet keep
        // the order of its JSON file, with sword before shield.
        Assert.Equal(["sword", "shield", "logo"], bundle.LoadAllAssets<Sprite>().Select(a => a.Name));
    }

    [Fact]
    public void PlainUnloadKeepsAssetsAlreadyTakenAndRefusesNewOnes()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var title = bundle.LoadAsset<TextAsset>("title")!;
        var logo = bundle.LoadAsset<Texture2D>("logo")!;

        bundle.Unload(false);

        Assert.True(bundle.IsUnloaded);
        Assert.True(title.IsAlive());
        Assert.Equal("Welcome, 勇者", title.Text);
        // 4 × 2 pixels of 4 bytes each make 32 bytes, so the pixel data has outlived the bundle.
        Assert.Equal(32, logo.Pixels!.Length);
        // data was not taken before the unload, so it would have to be read now. The load gives
        // null and logs an error instead of throwing.
        Assert.Null(bundle.LoadAsset<TextAsset>("data"));
        Assert.Contains(_engine.Log.Errors, e => e.Contains("unloaded"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void UnloadWithObjectsDestroysTheAssetsTakenOut()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var title = bundle.LoadAsset<TextAsset>("title")!;
        var sheet = bundle.LoadAsset<SpriteSheet>("icons")!;
        var sword = bundle.LoadAsset<Sprite>("sword")!;

        bundle.Unload(true);

        Assert.False(title.IsAlive());
        Assert.Equal("", title.Text);
        Assert.False(sheet.IsAlive());
        Assert.False(sword.IsAlive());
        // The texture was never loaded by name here, yet it goes down with its sheet. Its pixel
        // array becomes empty rather than null.
        Assert.False(sheet.Texture.IsAlive());
        Assert.Empty(sheet.Texture.Pixels!);
    }

    [Fact]
    public void DestroyingAnAssetReleasesItsData()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var title = bundle.LoadAsset<TextAsset>("title")!;
        // DestroyImmediate takes effect inside the call, while Destroy further down leaves logo
        // alive until a frame has run.
        EngineObject.DestroyImmediate(title);
        Assert.False(title.IsAlive());
        Assert.Equal("", title.Text);
        var logo = bundle.LoadAsset<Texture2D>("logo")!;
        EngineObject.Destroy(logo);
        Assert.True(logo.IsAlive());
        _engine.Frame();
        Assert.False(logo.IsAlive());
    }

    [Fact]
    public void UnloadUnusedAssetsForgetsOnlyWhatNobodyHolds()
    {
        var bundle = AssetBundle.LoadFromFile(LoginFile)!;
        var kept = bundle.LoadAsset<TextAsset>("title")!;
        // Loading data in a separate method leaves no local or temporary in this one that still
        // refers to it when UnloadUnusedAssets looks for unused assets.
        TakeAndDrop(bundle);

        var released = AssetBundle.UnloadUnusedAssets();

        // A lower bound, so other unreferenced assets may be counted too. The later uses of kept
        // also keep it reachable during the call above.
        Assert.True(released >= 1);
        Assert.True(kept.IsAlive());
        Assert.Same(kept, bundle.LoadAsset<TextAsset>("title"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("data")); // made again on demand
    }

    /// <summary>
    /// If this were inlined, the loaded reference could stay in the caller's frame, where the
    /// garbage collector may still see it and data would count as held.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(AssetBundle bundle) => Assert.NotNull(bundle.LoadAsset<TextAsset>("data"));

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void AsynchronousOpenCompletesInALaterFrameNeverInsideTheCall(string how)
    {
        _engine.Frame();
        var calls = new List<int>();
        var request = how == "file" ? AssetBundle.LoadFromFileAsync(LoginFile) : AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(LoginFile));
        // Records the frame of each callback, which later shows that it ran once and in a later
        // frame than the one that made the request.
        request.Completed += _ => calls.Add(Engine.Timing.Time.FrameCount);
        var started = Engine.Timing.Time.FrameCount;

        Assert.False(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.True(request.Progress < 1f);
        Assert.Empty(calls);

        Assert.True(_engine.Host.RunUntil(() => request.IsDone, 600));
        Assert.Equal(1f, request.Progress);
        Assert.Single(calls);
        Assert.True(calls[0] > started);
        Assert.Equal("ui/Login.resbin", request.AssetBundle!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void InjectedLatencyHoldsTheOpenForThatManyFrames(int latency)
    {
        AssetBundle.LatencyFrames = latency;
        var request = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(LoginFile));
        // The open takes latency + 1 frames: with 0 the first frame completes it, and with 3 the
        // request stays open for three frames and completes in the fourth.
        for (var i = 0; i < latency; i++)
        {
            _engine.Frame();
            Assert.False(request.IsDone);
        }
        _engine.Frame();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void ACallbackAddedAfterCompletionRunsAtOnce()
    {
        var request = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(LoginFile));
        _engine.Host.RunUntil(() => request.IsDone, 600);
        var called = false;
        // No frame runs between adding the handler and the check, so adding it must itself make
        // the call.
        request.Completed += _ => called = true;
        Assert.True(called);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        var request = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(LoginFile));
        var second = false;
        // The throwing handler is added first, so the second one runs only if the exception is
        // caught for each handler separately.
        request.Completed += _ => throw new InvalidOperationException("boom");
        request.Completed += _ => second = true;
        _engine.Host.RunUntil(() => request.IsDone, 600);
        Assert.True(second);
        Assert.Contains(_engine.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AsynchronousOpenOfAMissingFileReportsTheErrorInALaterFrame()
    {
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(_content.Root, "nope.resbin"));
        Assert.False(request.IsDone);
        Assert.True(_engine.Host.RunUntil(() => request.IsDone, 600));
        Assert.Null(request.AssetBundle);
        Assert.Contains("nope.resbin", request.Error);
        Assert.Contains(_engine.Log.Errors, e => e.Contains("nope.resbin"));
    }

    [Fact]
    public void TheBuiltTablesAreBundlesWithOneTextAssetEach()
    {
        var table = AssetBundle.LoadFromFile(Path.Combine(_content.Output, "hot_fix_file.ver.resbin"))!;
        var text = table.LoadAsset<TextAsset>("hot_fix_file.ver")!.Text;
        Assert.Contains("ui/Login.resbin|", text);
        var rely = AssetBundle.LoadFromFile(_content.BundlePath("asset_bundle_rely_table.resbin"))!;
        // The fixture's manifest does not declare this dependency. The template's $bundle
        // reference is the only place in the content that names fonts/main.resbin, so the builder
        // has to find it there.
        Assert.Contains("ui/Login.resbin\tfonts/main.resbin\n", rely.LoadAsset<TextAsset>("asset_bundle_rely_table")!.Text);
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
