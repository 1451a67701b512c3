/*
 * Checks how LuaSystemSettingManager reads settings through the Lua global SystemSettingsManager,
 * with and without that global defined. Script plays the Lua side, and its counters and tables
 * show what the C# side handed over.
 */
using Client.Scripting;

namespace Client.Tests.Scripting;

public class LuaSystemSettingManagerTest
{
    /// <summary>
    /// Keys missing from "answers" give an empty answer, and "made" counts how many times a table
    /// is handed over.
    /// </summary>
    private const string Script = """
        made = 0
        SystemSettingsManager = {
            answers = {},
            GetSystemSettingsConfigData = function(k, d) return SystemSettingsManager.answers[k] or "" end,
            GetSystemSettingsConfigDataTable = function() return SystemSettingsManager.tbl end,
            SetSystemSettingsConfigDataTable = function(t) made = made + 1 SystemSettingsManager.tbl = t end,
        }
        """;

    [Fact]
    public void WithoutTheScriptsTheDefaultComesBack()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Equal("d", LuaSystemSettingManager.GetSystemSettingsConfigData(1, "d"));
        Assert.Null(LuaSystemSettingManager.GetSystemSettingConfigDataTable());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AnEmptyAnswerStoresTheDefaultOnceInOneTableAndKeepsPresentValues()
    {
        using var f = new ScriptingFixture(withSamples: false);
        f.Lua.DoString(Script);
        // The caller gets Lua's empty answer back, not the default; the default only goes into the
        // shared table.
        Assert.Equal("", LuaSystemSettingManager.GetSystemSettingsConfigData(1, "on"));
        Assert.Equal("", LuaSystemSettingManager.GetSystemSettingsConfigData(2, "off"));
        Assert.Equal(1L, f.Lua.GetGlobal("made"));
        var table = LuaSystemSettingManager.GetSystemSettingConfigDataTable()!;
        // Both defaults sit in the one table under their own keys, which is why "made" stays at 1
        // after two calls.
        Assert.Equal(("on", "off"), ((string)table[1]!, (string)table[2]!));
        table[3] = "kept";
        // Key 3 already has a value, so "other" is not stored over it.
        LuaSystemSettingManager.GetSystemSettingsConfigData(3, "other");
        Assert.Equal("kept", table[3]);
        f.Lua.DoString("SystemSettingsManager.answers[4] = 'lua'");
        Assert.Equal("lua", LuaSystemSettingManager.GetSystemSettingsConfigData(4, "x"));
    }
}
