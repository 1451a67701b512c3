using Client.Core;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.UI;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.UI;

public class UIControllerTest
{
    private const int WindowMessage = (int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE;
    private const int Counting = 17; // the sample counts it down: 5 s, longer by 2 s at each hand-over
    private const int Waiting = 18;  // the sample has it wait for a script event
    /// <summary>
    /// Halves add up exactly in binary, so the clock meets whole seconds without rounding and
    /// request times can be compared for equality. Hand-over times must be multiples of this step,
    /// or Run passes them by.
    /// </summary>
    private const double Step = 0.5;

    /// <summary>
    /// The controller over the sample answers, a stepped frame clock, and a stand-in window
    /// manager on 5000 that notes each kill request and, when asked to, destroys the window at
    /// once, so its destroy hook answers inside the request's dispatch.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly ScriptingFixture _f = new();
        /// <summary>
        /// Destroyed windows stay in here until Window replaces them, so readers also check
        /// IsAlive.
        /// </summary>
        private readonly Dictionary<int, GameObject> _windows = new();
        private readonly EventConnLua.EventConnLuaHandler _manager;

        public Rig(bool destroyOnRequest = true)
        {
            DestroyOnRequest = destroyOnRequest;
            Controller.Init(GameManager.Instance);
            // Kept in a field so that Dispose can pass the same delegate to RemoveEvent.
            _manager = OnWindowMessage;
            EventConnLua.Instance.RegistEvent(WindowMessage, "UIMgr", _manager);
            // count the scripts' answers
            var module = GameDataLoad.Instance.GameDataLoadTab;
            // Wraps the scripts' query function inside the module's own table: the local keeps the
            // earlier function, and the counter lands where Queries reads it.
            _f.Lua.DoString("local inner = GetUIControllerData Queries = 0 "
                + "GetUIControllerData = function(d) Queries = Queries + 1 return inner(d) end", "count", module);
        }

        public bool DestroyOnRequest { get; set; }

        public UIController Controller => UIController.Instance;

        public List<(double Time, int Window)> Requests { get; } = new();

        /// <summary>Whether the controller had forgotten the window when the destroy returned inside the request's dispatch.</summary>
        public List<bool> ClearedInsideTheRequest { get; } = new();

        public IEnumerable<string> Errors => _f.Errors;

        public long Queries => (long)GameDataLoad.Instance.GameDataLoadTab["Queries"]!;

        public double Now => Time.GameTime;

        /// <summary>
        /// Gives the live window of that number or builds a new one, so a hand-over after a destroy
        /// stands for the window being opened afresh.
        /// </summary>
        public BaseUI Window(int number)
        {
            if (_windows.TryGetValue(number, out var old) && old.IsAlive()) return old.GetComponent<BaseUI>()!;
            var go = new GameObject("Window" + number, ui: true);
            var w = go.AddComponent<BaseUI>();
            w.uiNameIdx = number;
            _windows[number] = go;
            return w;
        }

        public bool IsAlive(int number) => _windows.TryGetValue(number, out var go) && go.IsAlive();

        public void Destroy(int number) => EngineObject.DestroyImmediate(_windows[number]);

        /// <summary>
        /// The engine frame moves the clock first and the timers are updated after it, so a request
        /// is noted with the time at the end of the step.
        /// </summary>
        public void Tick()
        {
            _f.Client.Engine.Frame(Step);
            TimeMgr.Instance.OnUpdate();
        }

        /// <summary>Steps the clock to <paramref name="until"/>, handing window <paramref name="number"/> over at each of <paramref name="at"/>.</summary>
        public void Run(int number, double[] at, double until)
        {
            // A hand-over happens before the step that leaves its moment: one at 3 comes before
            // the clock moves to 3.5. A hand-over at the end time itself is not made, as the loop
            // has stopped by then.
            for (var t = Now; t < until; t = Now)
            {
                foreach (var h in at)
                    if (Math.Abs(h - t) < 1e-9) Controller.SetControllerData(Window(number));
                Tick();
            }
        }

        /// <summary>
        /// Slot 0 holds the kind of message and slot 1 the window number. A null packet or another
        /// kind is ignored; a request is noted even when its window does not exist or is to be left
        /// alive.
        /// </summary>
        private void OnWindowMessage(DataPacket? d)
        {
            if (d is null || d.GetInt(0) != (int)UIKillWindowMessageType.KillRequest) return;
            var n = d.GetInt(1);
            Requests.Add((Now, n));
            if (!DestroyOnRequest || !_windows.TryGetValue(n, out var go) || !go.IsAlive()) return;
            // The immediate destroy runs the window's hook before returning, so the next line sees
            // what the controller did with the answer inside this same dispatch.
            EngineObject.DestroyImmediate(go);
            ClearedInsideTheRequest.Add(!Controller.mAllControllData.ContainsKey(n) && !Controller.WaitToKillList.Contains(n));
        }

        public void Dispose()
        {
            EventConnLua.Instance.RemoveEvent(WindowMessage, "UIMgr", _manager);
            _f.Dispose();
        }
    }

    private static double[] D(params double[] v) => v;

    /// <summary>
    /// Each row gives the hand-over times, whether requests destroy, and the expected request
    /// times. In the third, 0 + 5 is put off at 3 to 3 + 7 = 10, and at 6 to 6 + 9 = 15. In the
    /// last two the hand-over at 8 gives 8 + 5 when the record is gone, 8 + 7 when it remains.
    /// </summary>
    public static TheoryData<string, double[], bool, double[]> Countdowns => new()
    {
        { "one hand-over: the request 5 s later", D(0), true, D(5) },
        { "again 3 s later: restarted at 7 s", D(0, 3), true, D(10) },
        { "a third time 3 s later: restarted at 9 s", D(0, 3, 6), true, D(15) },
        { "after the window's end: forgotten, the first delay again", D(0, 8), true, D(5, 13) },
        { "requested but never destroyed: still counting, so 7 s", D(0, 8), false, D(5, 15) },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void TheKillRequestGoesOutWhenTheCountdownEnds(string name, double[] handOvers, bool destroyOnRequest, double[] requests)
    {
        using var rig = new Rig(destroyOnRequest);
        // Runs past the latest expected request, at 15, so that a surplus one shortly after would
        // show.
        rig.Run(Counting, handOvers, until: 20);
        Assert.True(requests.SequenceEqual(rig.Requests.Select(r => r.Time)), name + ": requests at " + string.Join(", ", rig.Requests));
        Assert.All(rig.Requests, r => Assert.Equal(Counting, r.Window));
        if (destroyOnRequest)
        {
            // the destroy hook's response, raised inside the request's dispatch, cleared the record there
            Assert.All(rig.ClearedInsideTheRequest, Assert.True);
            Assert.Equal(requests.Length, rig.ClearedInsideTheRequest.Count);
            Assert.Empty(rig.Controller.mAllControllData);
            Assert.Empty(rig.Controller.WaitToKillList);
            Assert.Equal(0, TimeMgr.Instance.GetTimerCount());
        }
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Slot 0 of the record is the current delay and slot 1 its increment: two restarts make 5 + 2
    /// + 2 = 9, while the increment stays 2.
    /// </summary>
    [Fact]
    public void EachRestartStoresTheLongerDelayInTheRecord()
    {
        using var rig = new Rig();
        var window = rig.Window(Counting);
        rig.Controller.SetControllerData(window);
        var first = rig.Controller.mAllControllData[Counting]!.UIData!;
        Assert.Equal((5f, 2f), (first.GetFloat(0), first.GetFloat(1)));
        rig.Controller.SetControllerData(window);
        rig.Controller.SetControllerData(window);
        var third = rig.Controller.mAllControllData[Counting]!.UIData!;
        Assert.Equal((9f, 2f), (third.GetFloat(0), third.GetFloat(1)));
        Assert.Equal(1L, rig.Queries); // asked once, at the first hand-over
        // Three hand-overs leave the number in the waiting list just once.
        Assert.Equal([Counting], rig.Controller.WaitToKillList);
    }

    [Fact]
    public void TheCountdownIsANamedTimerWhoseEndRequestsThatWindow()
    {
        using var rig = new Rig(destroyOnRequest: false);
        Assert.Equal("WaitToKillWindowCountDown|17", rig.Controller.GetUIKillCountDownName(17));
        rig.Controller.SetControllerData(rig.Window(Counting));
        // One step lets the timer manager take in the new timer before it is looked up by name.
        rig.Tick();
        Assert.True(TimeMgr.Instance.CheckHasTimeInterval("WaitToKillWindowCountDown|17"));

        // The window number is read back from the text after the bar, so 42 is requested though no
        // such window was made; a name without a bar requests nothing. The real countdown for 17
        // is only half a second old and adds no request.
        rig.Controller.KillCountDownCallBack("WaitToKillWindowCountDown|42", 0);
        rig.Controller.KillCountDownCallBack("no bar here", 0);
        Assert.Equal([42], rig.Requests.Select(r => r.Window));
    }

    /// <summary>
    /// The hand-overs at 1 and 2 find the record and ask the scripts nothing more, so the query
    /// count stays 1; running to 30 shows that no countdown is hidden behind it.
    /// </summary>
    [Fact]
    public void AWaitingWindowStaysRecordedWithoutATimerAndAHandOverAgainDoesNothing()
    {
        using var rig = new Rig();
        var window = rig.Window(Waiting);
        rig.Controller.SetControllerData(window);
        rig.Run(Waiting, D(1, 2), until: 30);
        Assert.Equal(UIPanelActiveType.WaitToEvent, rig.Controller.mAllControllData[Waiting]!.UIType);
        Assert.Equal(1L, rig.Queries);
        Assert.Empty(rig.Controller.WaitToKillList);
        Assert.Empty(rig.Requests);
        Assert.Equal(0, TimeMgr.Instance.GetTimerCount());
    }

    /// <summary>
    /// Without an answer nothing is recorded, so the second hand-over queries again and the count
    /// reaches 2.
    /// </summary>
    [Fact]
    public void AWindowTheScriptsDoNotAnswerForIsNotRecordedAndIsAskedAgain()
    {
        using var rig = new Rig();
        rig.Controller.SetControllerData(rig.Window(99));
        rig.Controller.SetControllerData(rig.Window(99));
        Assert.Equal(2L, rig.Queries);
        Assert.Empty(rig.Controller.mAllControllData);
        rig.Controller.SetControllerData(null);
        rig.Controller.AddControllerData(null);
        // This record has no BaseUI and so no window number to be filed under; it is dropped like
        // the null ones.
        rig.Controller.AddControllerData(new UIControllerData { UIType = UIPanelActiveType.CountDown });
        Assert.Empty(rig.Controller.mAllControllData);
        // No step has run in this test, so timers still waiting to be added are counted along with
        // the running ones.
        Assert.Equal(0, TimeMgr.Instance.GetTimerCount() + TimeMgr.Instance.mWaitAdd.Count);
    }

    [Fact]
    public void EveryDestroyedWindowClearsItsStateWhetherOrNotItsEndWasAskedFor()
    {
        using var rig = new Rig();
        rig.Controller.SetControllerData(rig.Window(Counting));
        rig.Controller.SetControllerData(rig.Window(Waiting));
        rig.Tick();
        // Half a second into a 5 s countdown; running on to 10 would reveal a timer that had
        // outlived its window.
        rig.Destroy(Counting); // destroyed by something else while it counts
        rig.Destroy(Waiting);
        Assert.Empty(rig.Controller.mAllControllData);
        Assert.Empty(rig.Controller.WaitToKillList);
        rig.Run(Counting, D(), until: 10);
        Assert.Empty(rig.Requests); // its timer went with it
        Assert.Equal(0, TimeMgr.Instance.GetTimerCount());

        rig.Controller.OnKillReponse(5); // a window never recorded: nothing to forget
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AfterDisposeTheControllerNoLongerHearsWindowMessages()
    {
        using var rig = new Rig();
        Assert.True(EventConnLua.Instance.HasEvent(WindowMessage, nameof(UIController)));
        // Disposing must undo both sides, the registration on the shared bus and the controller's
        // own list of events.
        rig.Controller.Dispose();
        Assert.False(EventConnLua.Instance.HasEvent(WindowMessage, nameof(UIController)));
        Assert.Equal(0, rig.Controller.mEvent.Count);
    }

    [Fact]
    public void ARecordGivenDirectlyReplacesTheEarlierOneAndIsActedOn()
    {
        using var rig = new Rig(destroyOnRequest: false);
        var window = rig.Window(Counting);
        rig.Controller.SetControllerData(rig.Window(Counting));
        // The increment of 0 makes the restarted delay exactly 1 s. Had the first record's delay
        // stayed in force, 5 s or more, no request would be noted before the run ends at 3.
        var mine = new UIControllerData { BaseUI = window, UIType = UIPanelActiveType.CountDown, UIData = new DataPacket().SetFloat(1).SetFloat(0) };
        rig.Controller.AddControllerData(mine); // already counting: restarted with 1 + 0 s
        Assert.Same(mine, rig.Controller.mAllControllData[Counting]);
        rig.Run(Counting, D(), until: 3);
        Assert.Equal([1.0], rig.Requests.Select(r => r.Time));
    }
}
