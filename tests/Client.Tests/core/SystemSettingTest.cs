/*
 * Checks how SystemSetting keeps values in two places: the persistent Prefs store and an in-memory
 * cache read by GetConfigInt. A device-wide value uses the key "SystemSetting_" plus its id, and a
 * per-role value puts the role's name and pid in front. LogIn and LogOut supply or remove that
 * role, and the boolean argument of the setters and getters chooses between the two kinds. Many
 * tests look at Prefs directly, because the store and the cache can hold different values.
 */
using Client.Account;
using Client.App;
using Client.Core;
using Client.World;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.Core;

public class SystemSettingTest
{
    /// <summary>
    /// Sets both parts of the role key: the name comes from PlayerInfoMgr and the pid from
    /// GameMain. An existing GameMain is reused, so a second call switches role within the same
    /// session.
    /// </summary>
    private static void LogIn(string name, long pid)
    {
        PlayerInfoMgr.Instance.mPlayerInfo = new Client.Net.Catalogue.PlayerInfo { PlayerName = name };
        var session = GameMain.Instance ?? new GameObject("session").AddComponent<GameMain>();
        session.mLoginCharInfo = new Client.Net.Catalogue.PlayerInfo { pid = pid };
    }

    /// <summary>
    /// Clears the login record but leaves the player name, which is enough to count as having no
    /// role. Needs an earlier LogIn, because GameMain.Instance must exist.
    /// </summary>
    private static void LogOut() => GameMain.Instance!.mLoginCharInfo = null;

    [Fact]
    public void FractionsAreStoredTimesTenThousand()
    {
        using var client = new TestClient();
        // 0.5 is stored as the integer 5000, so GetInt on the same id returns the scaled number.
        // Id 104 was never written and gives the caller's default.
        SystemSetting.SetFloat(103, 0.5f, false);
        Assert.Equal(5000, Prefs.GetInt("SystemSetting_103"));
        Assert.Equal(0.5f, SystemSetting.GetFloat(103, false));
        Assert.Equal(5000, SystemSetting.GetInt(103, false));
        Assert.Equal(0.25f, SystemSetting.GetFloat(104, true, 0.25f));
    }

    /// <summary>
    /// Two engine runs share one data folder, with the statics reset in between, so what the second
    /// run reads from Prefs must have come from disk.
    /// </summary>
    [Fact]
    public void SettingsAreStoredUnderTheirExactKeysAndSurviveARestart()
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            ClientRuntime.ResetForTests();
            using (new global::Tests.Shared.TestEngine(dataPath: dataPath))
            {
                ClientComposition.Install(); // the per-role keys read the role through the composition's hook
                SystemSetting.SetInt(101, 0, false);
                LogIn("Hero", 1234567890123);
                Assert.True(SystemSetting.SetInt(117, 30, true));
                SystemSetting.SetString(7, "text", true);
                // Ordinal order puts "_117" before "_7", because characters are compared, not
                // numbers.
                Assert.Equal(
                    new[] { "Hero_1234567890123_SystemSetting_117", "Hero_1234567890123_SystemSetting_7", "SystemSetting_101" },
                    Prefs.Keys().Where(k => k.Contains("SystemSetting")).OrderBy(k => k, StringComparer.Ordinal));
            }
            ClientRuntime.ResetForTests();
            using (new global::Tests.Shared.TestEngine(dataPath: dataPath))
            {
                ClientComposition.Install();
                // A stored 0 counts as a value and wins over the default of 1.
                Assert.Equal(0, SystemSetting.GetInt(101, false, 1));
                Assert.Equal(60, SystemSetting.GetInt(117, true, 60)); // no role yet: the device-wide key
                LogIn("Hero", 1234567890123);
                Assert.Equal(30, SystemSetting.GetInt(117, true));
                Assert.Equal("text", SystemSetting.GetString(7, true));
                Assert.Equal(0, SystemSetting.GetConfigInt(117, true)); // the cache is not loaded from the store
            }
        }
        finally
        {
            ClientRuntime.ResetForTests();
            Directory.Delete(dataPath, true);
        }
    }

    /// <summary>
    /// Without a role, a per-role read falls back to the device-wide key and finds 45, but a
    /// per-role write does not fall back. It returns false and leaves the 45 alone, while the cache
    /// still takes the 30.
    /// </summary>
    [Fact]
    public void APerRoleWriteWithoutARoleIsRefusedButCachedForTheSession()
    {
        using var client = new TestClient();
        Prefs.SetInt("SystemSetting_117", 45);
        Assert.Equal(45, SystemSetting.GetInt(117, true));
        Assert.False(SystemSetting.SetInt(117, 30, true));
        Assert.False(SystemSetting.SetString(9, "x", true));
        Assert.Equal(45, Prefs.GetInt("SystemSetting_117"));
        Assert.Equal(30, SystemSetting.GetConfigInt(117, true));
        Assert.DoesNotContain(Prefs.Keys(), k => k.Contains("_SystemSetting_"));
    }

    /// <summary>
    /// Role A caches 20. After the switch to B the same slot reads as unset, giving 0 or the
    /// caller's default, and it stays unset after logging out.
    /// </summary>
    [Fact]
    public void ThePerRoleCacheDoesNotLeakIntoTheNextRole()
    {
        using var client = new TestClient();
        LogIn("A", 1);
        SystemSetting.SetInt(118, 20, true);
        Assert.Equal(20, SystemSetting.GetConfigInt(118, true));
        LogIn("B", 2);
        Assert.Equal(0, SystemSetting.GetConfigInt(118, true));
        Assert.Equal(7, SystemSetting.GetConfigInt(118, true, 7));
        LogOut();
        Assert.Equal(0, SystemSetting.GetConfigInt(118, true));
    }

    [Theory]
    [InlineData(150, true, 7, 7)]
    [InlineData(250, false, 7, 7)]
    [InlineData(-1, false, 7, 7)]
    [InlineData(199, false, 7, 7)]
    public void CacheSlotsOutsideTheRangeOrUnsetGiveTheDefault(int type, bool perRole, int def, int expected)
    {
        using var client = new TestClient();
        // These two writes fall outside the cache. Reading back 7 shows they were dropped without
        // an exception; slots 150 and 199 are not written here at all.
        SystemSetting.SetConfigInt(250, 1, false);
        SystemSetting.SetConfigInt(-1, 1, false);
        Assert.Equal(expected, SystemSetting.GetConfigInt(type, perRole, def));
    }

    [Fact]
    public void DeleteAllDeletesOnlyTheSettingsKeys()
    {
        using var client = new TestClient();
        Prefs.SetString("allver_ver", "1.2.3");
        Prefs.SetInt("ZipIDKey", 4);
        SystemSetting.SetInt(101, 1, false);
        LogIn("R", 5);
        SystemSetting.SetInt(117, 30, true);
        // Removes both device-wide and per-role keys and clears the cached 101, but must spare
        // unrelated Prefs entries.
        SystemSetting.DeleteAll();
        Assert.Equal(new[] { "ZipIDKey", "allver_ver" }, Prefs.Keys().OrderBy(k => k, StringComparer.Ordinal));
        Assert.False(SystemSetting.Haskey(117, true));
        Assert.Equal(0, SystemSetting.GetConfigInt(101, false));
    }

    /// <summary>
    /// Levels 4 and 5 both give HIGH. The level itself is stored under id 105, while the resulting
    /// quality goes into cache slot 1, so the two numbers must not be mixed up.
    /// </summary>
    [Theory]
    [InlineData(1, SystemSetting.QualitySetting.LOW)]
    [InlineData(3, SystemSetting.QualitySetting.MIDDLE)]
    [InlineData(5, SystemSetting.QualitySetting.HIGH)]
    [InlineData(4, SystemSetting.QualitySetting.HIGH)]
    public void ThePerformanceLevelSetsTheQualityAndIsStoredAsAnInteger(int level, SystemSetting.QualitySetting quality)
    {
        using var client = new TestClient();
        SystemSetting.SetSystemPerformance(level);
        Assert.Equal(quality, SystemSetting.quality);
        Assert.Equal((int)quality, SystemSetting.EngineQualityLevel);
        Assert.Equal(level, Prefs.GetInt("SystemSetting_105"));
        Assert.Equal((int)quality, SystemSetting.GetConfigInt(1, false));
    }

    [Fact]
    public void ThePerformanceLevelKeepsOneFormWhicheverWriterStoresIt()
    {
        using var client = new TestClient();
        // Id 105 is kept as an integer even when written as text: "3" is parsed before storing,
        // and "fast" is refused without disturbing the 3.
        Assert.True(SystemSetting.SetString(105, "3", false));
        Assert.Equal(3, SystemSetting.GetInt(105, false));
        Assert.Equal("3", SystemSetting.GetString(105, false));
        Assert.False(SystemSetting.SetString(105, "fast", false));
        Assert.Equal(3, SystemSetting.GetInt(105, false));
        // An older build's text form reads as the integer and is kept as one.
        Prefs.SetString("SystemSetting_105", "5");
        Assert.Equal(5, SystemSetting.GetInt(105, false));
        Assert.Equal(5, Prefs.GetInt("SystemSetting_105"));
    }

    [Fact]
    public void TheFrameRateCapIsStoredPerRoleAndApplied()
    {
        using var client = new TestClient();
        LogIn("C", 9);
        // One call both changes the running frame rate and stores the cap under the role's key,
        // which is why a role is logged in first.
        SystemSetting.ConfigMaxFps(30);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(30, Prefs.GetInt("C_9_SystemSetting_117"));
    }
}
