namespace Client;

/// <summary>Holder of the event ids shared by every event bus.</summary>
public sealed class EventNameDefine
{
    public enum EventNameDefineEnum
    {
        EVENT_NAME_DEF_START = 0,
        EVENT_QUIT_GAME = 1,
        EVENT_BEGIN_CHANGE_SCENE = 2,
        EVENT_LOGOUT_GAME = 3,
        EVENT_PARSE_SAND_BOX_FILE = 111,
        EVENT_STEP_LOAD_TABLE_COMP = 20001,
    }
}
