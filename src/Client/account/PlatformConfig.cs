using Client.Core;

namespace Client.Account;

/// <summary>The kinds of role report that the scripts pass on to the platform SDK.</summary>
[ScriptVisible]
public enum PlatformConfig
{
    OP_SELEC_SERVICE = 0,
    OP_CREATE_ROLE = 1,
    OP_ENTER_GAME = 2,
    OP_ROLE_LEVEL_CHANGE = 3,
    OP_EXIT_GAME = 4,
}
