using Client.Resources;

namespace Client.Startup;

/// <summary>
/// The login screens' bundles that the start-up preload loaded, released once the game is entered.
/// The preload itself is not here yet: it lists its bundles (full names) in <see cref="mLoginRes"/>.
/// </summary>
public static class ResPreLoadStep
{
    private sealed class Listed : Core.Singleton<Listed>
    {
        public readonly List<string> res = new();
    }

    /// <summary>The login screens' bundles by full name, as the preload listed them.</summary>
    public static List<string> mLoginRes => Listed.Instance.res;

    /// <summary>Releases each listed bundle (with the dependencies nothing else uses) and forgets the list.</summary>
    public static void UnloadLoginRes()
    {
        foreach (var res in mLoginRes) ResLoadDataManager.Instance.Unload(res, true);
        mLoginRes.Clear();
    }
}
