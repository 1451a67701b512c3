/*
 * Checks that GameManager holds each manager's own singleton and passes Init, Update and Dispose
 * to them in one fixed order. WitnessAll swaps the list entries for Witness wrappers that note a
 * call in a shared list and forward it, so the real managers still do their work. The swap must
 * come before gm.Init, or the Init calls go unrecorded. Frame ticks arrive through Updater, where
 * Init registers its entry.
 */
using Client.Core;
using Client.Scripting;
using Client.UI;
using Client.World;

namespace Client.Tests.Core;

public class GameManagerTest
{
    /// <summary>The managers in the order the rest of the start-up relies on.</summary>
    private static readonly string[] s_order =
        { "EventMgr", "UIController", "DataManager", "GlobalManager", "UIAsyncManager", "GameSceneManager" };

    /// <summary>Takes one real manager's place in the list: notes each call, then passes it on.</summary>
    private sealed class Witness(IManager real, List<string> calls) : IManager
    {
        /// <summary>
        /// Uses the wrapped manager's type name, so the notes can be compared with s_order.
        /// </summary>
        private string Name => real.GetType().Name;

        public void Init(GameManager manager)
        {
            // Noted before forwarding, so a manager that throws still appears in the list.
            calls.Add("Init " + Name);
            real.Init(manager);
        }

        public void Update()
        {
            calls.Add("Update " + Name);
            real.Update();
        }

        public void Dispose()
        {
            calls.Add("Dispose " + Name);
            real.Dispose();
        }
    }

    private static List<string> WitnessAll(GameManager gm)
    {
        var calls = new List<string>();
        // Replaces entries in place by index, since GameManager goes on using this same list and
        // assigning during a foreach would break the enumeration.
        for (var i = 0; i < gm.mAllManagers.Count; i++) gm.mAllManagers[i] = new Witness(gm.mAllManagers[i], calls);
        return calls;
    }

    [Fact]
    public void TheListHoldsEachManagersOwnInstance()
    {
        using var client = new TestClient();
        var list = GameManager.Instance.mAllManagers;
        Assert.Equal(s_order.Length, list.Count);
        Assert.Same(EventMgr.Instance, list[0]);
        Assert.Same(UIController.Instance, list[1]);
        Assert.Same(DataManager.Instance, list[2]);
        Assert.Same(GlobalManager.Instance, list[3]);
        Assert.Same(UIAsyncManager.Instance, list[4]);
        Assert.Same(GameSceneManager.Instance, list[5]);
    }

    [Fact]
    public void GameManagerInitTwiceInitialisesOnceAndRegistersOneEntry()
    {
        using var client = new TestClient();
        var gm = GameManager.Instance;
        Assert.False(gm.IsInit);
        var calls = WitnessAll(gm);
        // Taken after GameManager exists and just before Init, so the difference counts only what
        // the two Init calls add.
        var before = Updater.Instance.onUpdate.Count;

        gm.Init();
        gm.Init();

        Assert.True(gm.IsInit);
        Assert.Equal(s_order.Select(n => "Init " + n), calls);
        // One entry for GameManager.OnUpdate and one for EventMgr's delivery.
        Assert.Equal(before + 2, Updater.Instance.onUpdate.Count);
        // What the managers' own Init did: the owner kept (EventMgr keeps none), GlobalManager's scene hooks.
        Assert.Null(EventMgr.Instance.mGameManager);
        Assert.Same(gm, UIController.Instance.mGameManager);
        Assert.Same(gm, DataManager.Instance.mGameManager);
        Assert.Same(gm, GlobalManager.Instance.mGameManager);
        Assert.Same(gm, UIAsyncManager.Instance.mGameManager);
        Assert.Same(gm, GameSceneManager.Instance.mGameManager);
        Assert.All(new[] { 9001, 9002, 9003 }, id => Assert.True(EventConnLua.Instance.HasEvent(id, GlobalManager.ClassName)));
    }

    [Fact]
    public void EachFramePassTicksEveryManagerOnceInOrderAndDisposeGoesInTheSameOrder()
    {
        using var client = new TestClient();
        var gm = GameManager.Instance;
        var calls = WitnessAll(gm);
        gm.Init();
        // Drops the Init notes, leaving only the coming pass to be compared.
        calls.Clear();

        // Calls the updater directly to get exactly one pass.
        Updater.Instance.OnUpdate();
        Assert.Equal(s_order.Select(n => "Update " + n), calls);

        calls.Clear();
        gm.OnDestroy();
        // Disposal is not reversed: EventMgr goes first here too, so the managers after it are
        // disposed when it already has been.
        Assert.Equal(s_order.Select(n => "Dispose " + n), calls);
        // The hook that Init registered is gone, which shows that the real Dispose ran behind its
        // witness.
        Assert.False(EventConnLua.Instance.HasEvent(9002, GlobalManager.ClassName));
    }
}
