using Client.Core;

namespace Client.World;

/// <summary>The world's state from server messages (minimal): start-up readies it before login.</summary>
public sealed class WorldDataMgr : Singleton<WorldDataMgr>
{
    public bool IsInit { get; private set; }

    public void Init() => IsInit = true;
}
