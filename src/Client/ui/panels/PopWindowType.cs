using Client.Core;

namespace Client.UI;

/// <summary>The message box's button layouts.</summary>
[ScriptVisible]
public enum PopWindowType
{
    OK = 0,
    Cancel = 1,
    Both = 2,
    None = 3,
    Other = 4,
    OnlyOK = 5,
    WithCD = 6,
}
