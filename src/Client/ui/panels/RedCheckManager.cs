using Client.Core;

namespace Client.UI;

/// <summary>The red-dot checks live in the scripts; the class has no operations.</summary>
[ScriptVisible]
public static class RedCheckManager
{
}
