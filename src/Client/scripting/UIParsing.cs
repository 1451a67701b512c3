using Client.Core;

namespace Client.Scripting;

/// <summary>
/// The registry of UI data providers by key. It registers the gene provider (15) when made, and
/// then the providers of the folders above this one (the map window's, 17) that the composition
/// root names in <see cref="ScriptingHooks.HigherUIProviders"/>; no other key has a provider.
/// </summary>
public sealed class UIParsing : Singleton<UIParsing>
{
    public readonly Dictionary<UIParsingKey, UIDataParsingBase> mParsingList = new();

    public UIParsing()
    {
        mParsingList[UIParsingKey.GeneDataFunc] = new GeneDataFunc();
        if (ScriptingHooks.HigherUIProviders?.Invoke() is { } more)
            foreach (var (key, provider) in more) mParsingList[key] = provider;
    }

    /// <summary>The provider of <paramref name="key"/> takes the parameters and answers.</summary>
    /// <exception cref="KeyNotFoundException">No provider has that key.</exception>
    public List<object?>? GetParsingData(UIParsingKey key, object?[]? param)
    {
        if (!mParsingList.TryGetValue(key, out var provider)) throw new KeyNotFoundException("UIParsing: no data provider for " + key);
        provider.SetParam(key, param);
        return provider.GetData();
    }
}
