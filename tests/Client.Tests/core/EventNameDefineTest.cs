using static Client.Core.EventNameDefine;

namespace Client.Tests.Core;

public class EventNameDefineTest
{
    [Fact]
    public void TheIdSpaceHas541DistinctNumbersInAscendingOrder()
    {
        var names = Enum.GetNames<EventNameDefineEnum>();
        var numbers = Enum.GetValues<EventNameDefineEnum>().Select(v => (int)v).ToArray();
        Assert.Equal(541, names.Length);
        Assert.Equal(541, numbers.Distinct().Count());
        Assert.Equal(numbers.OrderBy(n => n), numbers);
    }

    [Theory]
    [InlineData("EVENT_NAME_DEF_START", 0)]
    [InlineData("EVENT_QUIT_GAME", 1)]
    [InlineData("EVENT_GAME_STATE_CHANGED", 110)]
    [InlineData("EVENT_PARSE_SAND_BOX_FILE", 111)]
    [InlineData("EVENT_BEGIN_SPLASH", 114)]
    [InlineData("EVENT_HANDLE_UI_WINDOW_MESSAGE", 5000)]
    [InlineData("EVENT_REFRESH_LUA_SCRIPTS", 5002)]
    [InlineData("EVENT_SCENE_LOAD_COMPELTE", 9002)]
    [InlineData("EVENT_UI_PANEL_STATE_CHANGED", 14004)]
    [InlineData("EVENT_STEP_LOAD_TABLE_COMP", 20001)]
    [InlineData("EVENT_SOCKET_CLOSE", 20006)]
    [InlineData("EVENT_ADD_LOG_MSG", 20011)]
    [InlineData("EVENT_RED_NOTIFY_END", 39999)]
    [InlineData("EVENT_ANTIADDICT_DATA", 50435)]
    [InlineData("EVENT_RELATION_REMOVE_APPLY_FRIEND_LIST_lUA", 51116)]
    [InlineData("EVENT_SHOW_LOGIN_BTN", 51405)]
    [InlineData("EVENT_CONNECT_SOCKET_RESULT", 105006)]
    public void NamesCarryTheirNumbers(string name, int number) =>
        Assert.Equal(number, (int)Enum.Parse<EventNameDefineEnum>(name));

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
