namespace Client;

/// <summary>
/// An ordered bag of typed cells passed between the system and the scripts (minimal stand-in:
/// cells are written at the cursor and read by position; a read of another kind gives its zero value).
/// </summary>
public sealed class DataPacket
{
    private readonly List<object?> mEventData = new();

    public int useCnt;

    public int Count => mEventData.Count;

    public int nNonius { get; private set; }

    public DataPacket SetString(string? value) => Set(value);

    public DataPacket SetInt(int value) => Set(value);

    public DataPacket SetLong(long value) => Set(value);

    public DataPacket SetBool(bool value) => Set(value);

    public DataPacket SetObject(object? value) => Set(new ObjectCell(value));

    public string? GetString(short idx) => At(idx) as string;

    public int GetInt(short idx) => At(idx) is int v ? v : 0;

    public long GetLong(short idx) => At(idx) is long v ? v : 0;

    public bool GetBool(short idx) => At(idx) is true;

    public object? GetObject(short idx) => (At(idx) as ObjectCell)?.Value;

    public void Clear()
    {
        if (nNonius == 0) return;
        for (var i = 0; i < nNonius && i < mEventData.Count; i++) mEventData[i] = null;
        nNonius = 0;
    }

    private DataPacket Set(object? value)
    {
        while (mEventData.Count <= nNonius) mEventData.Add(null);
        mEventData[nNonius++] = value;
        return this;
    }

    private object? At(short idx) => idx < mEventData.Count ? mEventData[idx] : null;

    private sealed record ObjectCell(object? Value);
}
