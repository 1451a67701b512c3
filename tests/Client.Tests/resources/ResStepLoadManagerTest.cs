/*
 * Tests loading that is spread over frames: ResourceManager.StepLoadBundle queues a request,
 * ResStepLoadManager reads the bundle and its dependencies, and ResLoadDataManager registers them
 * before the callback is answered. Step sends a request whose callback appends to _answers, and
 * the tests advance frames in bounded loops until the answers arrive. AssetBundle.LatencyFrames is
 * static and sets how long reads stay in flight, so each test sets it before the reads it should
 * affect; ResFixture puts it back to zero on disposal.
 */
using Client.Core;
using Client.Resources;
using Engine.Assets;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

/// <summary>Over-frames loading against asynchronous file reads that take extra frames.</summary>
public class ResStepLoadManagerTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<(string Name, int Frame, Asset? Asset)> _answers = new();

    /// <summary>
    /// The two false flags are the same for every request here. The handle goes along with the
    /// request, and the callback ignores it.
    /// </summary>
    private bool Step(string path, int handle = 0) =>
        ResourceManager.Instance.StepLoadBundle(path, (a, h) => _answers.Add((path, Time.FrameCount, a)), handle, false, false);

    private static string B(string x) => $"p/{x}.resbin";

    [Fact]
    public void DependencyReadsStartDeepestFirstAndRegisterDeepestFirst()
    {
        using var fx = new ResFixture();
        foreach (var x in "ABCD") fx.Packaged(B(x.ToString()), x.ToString());
        ResFixture.Rely("p/A.resbin:p/B.resbin;p/C.resbin", "p/C.resbin:p/D.resbin");
        AssetBundle.LatencyFrames = 3;

        Assert.True(Step("p/A"));
        var data = ResLoadDataManager.Instance;
        var registered = new List<string>();
        for (var f = 0; f < 20 && _answers.Count == 0; f++)
        {
            fx.Frame();
            // By the second frame all four reads are in flight. D comes first because it is two
            // levels below A, reached through C.
            if (f == 1) Assert.Equal(new[] { B("D"), B("C"), B("B"), B("A") }, ResStepLoadManager.Instance.LoadingPaths);
            foreach (var x in "DCBA")
                if (data.HasBundle(B(x.ToString())) && !registered.Contains(x.ToString())) registered.Add(x.ToString());
        }
        Assert.Equal(new[] { "D", "C", "B", "A" }, registered);
        Assert.Equal("A", Assert.Single(_answers).Asset!.Name);
        // Host links were recorded with the request: the dependencies stay while A is loaded.
        data.Unload(B("D"), true);
        // C still depends on D and is itself held by A, so even an unload with true is refused.
        Assert.True(data.HasBundle(B("D")));
    }

    [Theory]
    [InlineData(ScrambleLayout.New)]
    [InlineData(ScrambleLayout.Old)]
    [InlineData(ScrambleLayout.None)]
    public void ScrambledBundleFilesOpenAsTheSynchronousRoadOpensThem(ScrambleLayout layout)
    {
        using var fx = new ResFixture();
        foreach (var x in "AB")
        {
            var plain = ResFixture.BundleBytes(B(x.ToString()), x.ToString());
            AtomicFile.WriteAllBytes(Path.Combine(AppInfo.PackagePath, "hot_fix_file", B(x.ToString())), Scrambler.Bundle(plain, layout, FileDecrypt.StaticKey));
        }
        ResFixture.Rely("p/A.resbin:p/B.resbin");
        AssetBundle.LatencyFrames = 1;

        Assert.True(Step("p/A"));
        for (var f = 0; f < 20 && _answers.Count == 0; f++) fx.Frame();
        Assert.Equal("A", Assert.Single(_answers).Asset!.Name);
        // B was only loaded as a dependency and has no callback, so its content is checked through
        // the data manager.
        Assert.Equal("B", ResLoadDataManager.Instance.GetObject<TextAsset>(B("B"), "B")!.Text);
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData(GameState.InGame, 25, 20)]
    [InlineData(GameState.Loading, 450, 400)]
    public void ReadsInFlightAreCapped(GameState state, int dependencies, int cap)
    {
        using var fx = new ResFixture();
        // With A itself, the rows want 26 and 451 reads against caps of 20 and 400, so some reads
        // have to wait.
        var deps = Enumerable.Range(0, dependencies).Select(i => B("d" + i)).ToList();
        foreach (var d in deps) fx.Packaged(d, "x");
        fx.Packaged(B("A"), "A");
        ResFixture.Rely("p/A.resbin:" + string.Join(";", deps));
        // The cap follows the game state, so the state is set before the request is made.
        GameStateMgr.setState(state);
        // Five frames of latency keep the first reads open during the two frames below, so the
        // count shows the full cap.
        AssetBundle.LatencyFrames = 5;

        Step("p/A");
        fx.Frame(2);
        Assert.Equal(cap, ResStepLoadManager.Instance.LoadingCount);
        var seen = 0;
        for (var f = 0; f < 60 && _answers.Count == 0; f++)
        {
            fx.Frame();
            // Keeps the highest count seen after any frame, to show that the cap also holds while
            // waiting reads replace finished ones.
            seen = Math.Max(seen, ResStepLoadManager.Instance.LoadingCount);
        }
        Assert.True(seen <= cap);
        Assert.NotNull(Assert.Single(_answers).Asset);
        // Reads held back by the cap are delayed and not dropped: every dependency ends up
        // registered.
        Assert.All(deps.Append(B("A")), d => Assert.True(ResLoadDataManager.Instance.HasBundle(d)));
    }

    [Fact]
    public void RequestsForOneBundleReadItOnceAndAreAnsweredOnePerFrameInCallOrder()
    {
        using var fx = new ResFixture();
        fx.Packaged(B("A"), "A", "A2");
        AssetBundle.LatencyFrames = 2;
        var order = new List<int>();
        for (var i = 1; i <= 3; i++)
        {
            // A for loop has one shared variable, so without this copy every callback would see
            // the final value of i.
            var n = i;
            // Packs the request number and the frame into one integer: request 2 answered in frame
            // 17 gives 217, from which dividing by 100 restores 2 and the remainder restores 17.
            ResourceManager.Instance.StepLoadBundle("p/A", (a, h) => order.Add(n * 100 + Time.FrameCount % 100), 0, false, false);
        }
        var reads = 0;
        for (var f = 0; f < 20 && order.Count < 3; f++)
        {
            fx.Frame();
            reads = Math.Max(reads, ResStepLoadManager.Instance.LoadingCount);
        }
        // Three requests for one path never had more than a single read open.
        Assert.Equal(1, reads);
        Assert.Equal(new[] { 1, 2, 3 }, order.Select(o => o / 100));
        var frames = order.Select(o => o % 100).ToArray();
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);

        // A registered asset is answered in the next after-frame pass without a read.
        Step("p/A");
        fx.Frame();
        Assert.Equal("A", Assert.Single(_answers).Asset!.Name);
        Assert.Equal(0, ResStepLoadManager.Instance.LoadingCount);
    }

    [Fact]
    public void RequestsCompleteInStartOrderEvenWhenALaterReadFinishesFirst()
    {
        using var fx = new ResFixture();
        fx.Packaged(B("X"), "X");
        fx.Packaged(B("Y"), "Y");
        AssetBundle.LatencyFrames = 8;
        Step("p/X");
        // X's read has to start under the long latency before the static value drops to 0 for Y;
        // the next assertion confirms that it is in flight.
        fx.Frame(2);
        Assert.Contains(B("X"), ResStepLoadManager.Instance.LoadingPaths);
        AssetBundle.LatencyFrames = 0;
        Step("p/Y");

        var yFirst = false;
        for (var f = 0; f < 30 && _answers.Count < 2; f++)
        {
            fx.Frame();
            var data = ResLoadDataManager.Instance;
            // Registration follows the reads, so Y may be registered while X is still missing;
            // only the answers are held to request order.
            if (data.HasBundle(B("Y")) && !data.HasBundle(B("X"))) yFirst = true;
        }
        Assert.True(yFirst, "the later read should finish first");
        Assert.Equal(new[] { "p/X", "p/Y" }, _answers.Select(a => a.Name));
    }

    [Fact]
    public void AMissingFileCompletesItsRequestWithNothingAfterTheErrors()
    {
        using var fx = new ResFixture();
        AssetBundle.LatencyFrames = 1;
        Step("p/none");
        for (var f = 0; f < 10 && _answers.Count == 0; f++) fx.Frame();
        // The callback still runs for a failed load, with a null asset, so a caller must handle
        // null and is not left waiting.
        Assert.Null(Assert.Single(_answers).Asset);
        Assert.Contains(fx.Errors, e => e.Contains("异步加载出错：bundlePath:p/none.resbin"));
        Assert.Contains(fx.Errors, e => e.Contains("没有加载且没有加载完成:p/none.resbin"));
        Assert.False(ResourceManager.Instance.WaitingCount("p/none.resbin") > 0);
    }

    [Fact]
    public void CancelledRequestsAreDroppedUnansweredAndReleaseTheirPacketHandles()
    {
        using var fx = new ResFixture();
        fx.Packaged(B("A"), "A");
        AssetBundle.LatencyFrames = 2;
        // Real packets are taken from the pool so that the final count shows whether cancelling
        // gives them back; the callbacks never run and cannot do it.
        var h1 = DataPacketPool.newDataPacket();
        var h2 = DataPacketPool.newDataPacket();
        Step("p/A", h1);
        Step("p/A", h2);
        // Cancelling takes the bundle path with its extension, unlike the request. It drops the
        // waiting callbacks but not the read, so the bundle is still registered below.
        ResourceManager.Instance.UnloadStep(B("A"));
        for (var f = 0; f < 20 && !ResLoadDataManager.Instance.HasBundle(B("A")); f++) fx.Frame();
        // Extra frames after registration give a wrongly kept request time to answer, which would
        // make the empty check fail.
        fx.Frame(3);
        Assert.True(ResLoadDataManager.Instance.HasBundle(B("A")));
        Assert.Empty(_answers);
        Assert.Equal(0, ResourceManager.Instance.WaitingCount(B("A")));
        Assert.Equal(0, DataPacketPool.Count());
    }

    [Fact]
    public void RequestingACancelledBundleAgainRevivesItsWaitingRequests()
    {
        using var fx = new ResFixture();
        fx.Packaged(B("A"), "A");
        AssetBundle.LatencyFrames = 2;
        Step("p/A");
        ResourceManager.Instance.UnloadStep(B("A"));
        // The new request clears the cancellation for the whole bundle, so the earlier callback is
        // answered as well and two answers arrive.
        Step("p/A");
        for (var f = 0; f < 20 && _answers.Count < 2; f++) fx.Frame();
        Assert.Equal(2, _answers.Count);
    }

    [Fact]
    public void AddEventForAnOpenBundleCompletesAtOnce()
    {
        using var fx = new ResFixture();
        fx.Packaged(B("A"), "A");
        Assert.NotNull(ResourceManager.Instance.LoadBundle("p/A", false, false, false));
        // The bundle is already registered, so no read starts now, and the check after two more
        // frames shows that none was queued for later.
        ResStepLoadManager.Instance.AddEvent(B("A"), false);
        Assert.Equal(0, ResStepLoadManager.Instance.LoadingCount);
        fx.Frame(2);
        Assert.Equal(0, ResStepLoadManager.Instance.LoadingCount);
    }
}
