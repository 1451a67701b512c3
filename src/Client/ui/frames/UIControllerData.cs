using Client.Core;
using Client.Resources;

namespace Client.UI;

/// <summary>
/// One window recorded by <see cref="UIController"/>. The record owns <see cref="UIData"/>: a packet
/// from <see cref="CacheObjects.PopDataPacket"/>, handed back through
/// <see cref="CacheObjects.PushDataPacket"/> when it is replaced or the record is dropped. For a
/// countdown it holds two floats: cell 0 the delay, cell 1 the extension, in seconds.
/// </summary>
[ScriptVisible]
public sealed class UIControllerData
{
    /// <summary>The window; its number keys the record.</summary>
    public BaseUI? BaseUI;

    public UIPanelActiveType UIType;

    public DataPacket? UIData;

    /// <summary>The window's number, 0 without a window.</summary>
    public int Number => BaseUI is { } w ? w.uiNameIdx : 0;
}
