using Client.Core;

namespace Client.Account;

/// <summary>The steps of the login window that the start-up panels return to when they close.</summary>
[ScriptVisible]
public enum LoginShowStep
{
    Null = -1,
    LoginInterim = 0,
    AnnouncementPanel = 1,
    Login = 2,
    Prepare = 3,
    ServerList = 4,
    CharacterList = 5,
    CreateCharacter = 6,
    Xieyi = 7,
}
