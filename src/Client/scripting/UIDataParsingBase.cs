namespace Client.Scripting;

/// <summary>
/// A UI data provider: computes a list of values from the parameters of a request. A provider
/// is made once and reused; each request replaces the parameters and empties the one result
/// list, so a result is valid until the next request to the same provider.
/// </summary>
public class UIDataParsingBase
{
    public UIParsingKey key;

    /// <summary>The parameters of the current request.</summary>
    public object?[]? mFuncParam;

    /// <summary>The result list, made once and reused.</summary>
    public readonly List<object?> mGetData = new();

    public void SetParam(UIParsingKey mkey, object?[]? paramData)
    {
        key = mkey;
        mFuncParam = paramData;
        mGetData.Clear();
    }

    /// <summary>The result of the current request; the base answers null.</summary>
    public virtual List<object?>? GetData() => null;
}
