using Client.Core;

namespace Client.World;

/// <summary>
/// The map loader's state as the loading screen reads it: which of the 13 load steps are done, the
/// switch mode, whether the server's scene data has arrived and whether the load is finished.
/// </summary>
/// <remarks>
/// The loader itself (scenes, navigation, regions) is not here yet: its steps are marked done with
/// <see cref="SetLoadMapStep"/> by whoever runs them, and <see cref="ResetLoadMapSteps"/> starts a
/// load afresh. Main thread only.
/// </remarks>
public sealed class GameMapManager : Singleton<GameMapManager>
{
    private readonly bool[] _done = new bool[(int)LoadStep.Count];
    private int _doneCount;
    private bool _compResLoad, _hasSvrData;

    /// <summary>Whether the current map load is finished.</summary>
    public bool mLoadMapFinish;

    /// <summary>The switch mode of the current scene change.</summary>
    public SwitchSceneMode mSwitchSceneMode = SwitchSceneMode.NormalSwitch;

    /// <summary>Cleared by the loading screen when it shows, set once it has entered the game.</summary>
    public static bool compResLoad
    {
        get => Instance._compResLoad;
        set => Instance._compResLoad = value;
    }

    /// <summary>Whether the server's scene data has all arrived.</summary>
    public static bool hasSvrData
    {
        get => Instance._hasSvrData;
        set => Instance._hasSvrData = value;
    }

    /// <summary>The number of load steps: 13.</summary>
    public static int GetLoadMapTotalStep() => (int)LoadStep.Count;

    /// <summary>The number of load steps done.</summary>
    public static int GetLoadMapCurStep() => Instance._doneCount;

    /// <summary>Whether that step is done; false for a value outside the steps.</summary>
    public static bool GetLoadMapStep(LoadStep step) => step is >= 0 and < LoadStep.Count && Instance._done[(int)step];

    public static SwitchSceneMode getSwitchSceneMode() => Instance.mSwitchSceneMode;

    /// <summary>Marks a step done or not done; a value outside the steps is ignored.</summary>
    public void SetLoadMapStep(LoadStep step, bool done)
    {
        if (step is < 0 or >= LoadStep.Count || _done[(int)step] == done) return;
        _done[(int)step] = done;
        _doneCount += done ? 1 : -1;
    }

    /// <summary>Forgets every step done and marks the load unfinished.</summary>
    public void ResetLoadMapSteps()
    {
        Array.Clear(_done);
        _doneCount = 0;
        mLoadMapFinish = false;
    }
}
