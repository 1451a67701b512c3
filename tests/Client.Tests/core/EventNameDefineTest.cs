/*
 * Pins the numbers behind the event names, which other code passes around as plain integers, so a
 * renumbered member would still compile and yet reach the wrong listeners. Reflection over
 * EventNameDefineEnum checks the set as a whole for clashes and negative values. Two tables then
 * fix chosen numbers, one by parsing the enum name, the other by reading the constants that
 * manager classes expose for the same events. A last table holds numbers that must stay unused.
 */
using System.Reflection;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.World;

using static Client.Core.EventNameDefine;

namespace Client.Tests.Core;

public class EventNameDefineTest
{
    /// <summary>
    /// Enum members are public static fields, so these flags leave out the instance field that
    /// stores the value. Working from fields keeps both names when two members share a number,
    /// which converting a value back to a name would not.
    /// </summary>
    private static readonly FieldInfo[] s_names =
        typeof(EventNameDefineEnum).GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void EveryNameHasANumberOfItsOwnAndNoneIsNegative()
    {
        // With no fields at all, both emptiness checks below would pass without having tested
        // anything.
        Assert.NotEmpty(s_names);
        // C# accepts two enum members with one value, so the clash has to be looked for. If two
        // names both held 110, their group would have a count of 2 and the failure would show
        // "110: " followed by both names.
        var shared = s_names.GroupBy(f => (int)f.GetValue(null)!)
            .Where(g => g.Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(f => f.Name)));
        Assert.Empty(shared);
        // The queued bus skips -1 and reads a bad id as 0, so a negative event could never arrive.
        Assert.Empty(s_names.Where(f => (int)f.GetValue(null)! < 0).Select(f => f.Name));
    }

    // Numbers that the scripts, the server-facing code and the listeners use as plain numbers.
    [Theory]
    [InlineData("EVENT_NAME_DEF_START", 0)]
    [InlineData("EVENT_QUIT_GAME", 1)]
    [InlineData("EVENT_LOGOUT_GAME", 3)]
    // the links of the start-up chain and its progress, which the start-up screens' scripts hear
    [InlineData("EVENT_LOGO_COMP", 100)]
    [InlineData("EVENT_ENTER_PRE_FLOW", 101)]
    [InlineData("EVENT_ZIP_COMP", 102)]
    [InlineData("EVENT_CHECK_HOT_COMP", 103)]
    [InlineData("EVENT_HOT_COMP", 104)]
    [InlineData("EVENT_CONFIG_ENVIRON_COMP", 105)]
    [InlineData("EVENT_STARTUP_PROGRESS_CHANGE", 107)]
    [InlineData("EVENT_HOT_FIX_INIT_LOCAL_VER_COMP", 109)]
    [InlineData("EVENT_REPAIR_CLIENT_COMP", 112)]
    [InlineData("EVENT_FORCE_CHANGE_PACKAGE", 113)]
    [InlineData("EVENT_GAME_STATE_CHANGED", 110)]
    [InlineData("EVENT_PARSE_SAND_BOX_FILE", 111)]
    [InlineData("EVENT_BEGIN_SPLASH", 114)]
    [InlineData("EVENT_HANDLE_UI_WINDOW_MESSAGE", 5000)]
    [InlineData("EVENT_REFRESH_LUA_SCRIPTS", 5002)]
    [InlineData("EVENT_SCENE_TYPE_CHANGED", 9001)]
    [InlineData("EVENT_SCENE_LOAD_COMPELTE", 9002)]
    [InlineData("EVENT_SCENE_START_CHANGE", 9003)]
    [InlineData("EVENT_UI_PANEL_STATE_CHANGED", 14004)]
    [InlineData("EVENT_STEP_LOAD_TABLE_COMP", 20001)]
    [InlineData("EVENT_SOCKET_CLOSE", 20006)]
    [InlineData("EVENT_SOCKET_CONNECTION_TIME_OUT", 20007)]
    [InlineData("EVENT_SUGEST_SUCCESS", 20008)]
    [InlineData("EVENT_ADD_LOG_MSG", 20011)]
    [InlineData("EVENT_UPDATE_MSG", 20012)]
    [InlineData("EVENT_RED_NOTIFY_END", 39999)]
    [InlineData("EVENT_ANTIADDICT_DATA", 50435)]
    [InlineData("EVENT_RELATION_REMOVE_APPLY_FRIEND_LIST_lUA", 51116)]
    [InlineData("EVENT_SHOW_LOGIN_BTN", 51405)]
    [InlineData("EVENT_CONNECT_SOCKET_RESULT", 105006)]
    public void NamesCarryTheirNumbers(string name, int number) =>
        Assert.Equal(number, (int)Enum.Parse<EventNameDefineEnum>(name));

    /// <summary>
    /// The middle column is read from the constant itself and the last is a literal, so a changed
    /// constant no longer agrees with its row.
    /// </summary>
    public static TheoryData<string, int, int> Shorthands() => new()
    {
        // the constant other classes raise or listen with, its value, the number it must be
        { "NetManager.EVENT_SOCKET_CLOSE", NetManager.EVENT_SOCKET_CLOSE, 20006 },
        { "NetManager.EVENT_ADD_LOG_MSG", NetManager.EVENT_ADD_LOG_MSG, 20011 },
        { "NetManager.EVENT_UPDATE_MSG", NetManager.EVENT_UPDATE_MSG, 20012 },
        { "NetManager.EVENT_CONNECT_SOCKET_RESULT", NetManager.EVENT_CONNECT_SOCKET_RESULT, 105006 },
        { "HttpManager.EVENT_SUGEST_SUCCESS", HttpManager.EVENT_SUGEST_SUCCESS, 20008 },
        { "HttpManager.EVENT_ANTIADDICT_DATA", HttpManager.EVENT_ANTIADDICT_DATA, 50435 },
        { "GameStateMgr.EVENT_GAME_STATE_CHANGED", GameStateMgr.EVENT_GAME_STATE_CHANGED, 110 },
        { "GlobalManager.EVENT_SCENE_TYPE_CHANGED", GlobalManager.EVENT_SCENE_TYPE_CHANGED, 9001 },
        { "GlobalManager.EVENT_SCENE_LOAD_COMPELTE", GlobalManager.EVENT_SCENE_LOAD_COMPELTE, 9002 },
        { "GlobalManager.EVENT_SCENE_START_CHANGE", GlobalManager.EVENT_SCENE_START_CHANGE, 9003 },
    };

    [Theory]
    [MemberData(nameof(Shorthands))]
    public void ShorthandConstantsNameTheRightEvent(string name, int value, int number)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.Equal(number, value);
        // Guards against a constant and its row agreeing on a number that no enum member carries.
        Assert.True(Enum.IsDefined((EventNameDefineEnum)value));
    }

    /// <summary>
    /// Casting an undefined integer to an enum does not fail, so only IsDefined can tell a gap. For
    /// example, 5001 lies between the defined 5000 and 5002, and a new member that took it would
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(2002)]
    [InlineData(5001)]
    [InlineData(51170)]
    [InlineData(51204)]
    [InlineData(51217)]
    public void GapsInTheNumbersAreNotDefined(int number) =>
        Assert.False(Enum.IsDefined((EventNameDefineEnum)number));
}
