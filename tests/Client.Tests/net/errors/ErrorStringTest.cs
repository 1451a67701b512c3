/*
 * Checks how ErrorString turns a numeric code into a type and a text. An installed script bridge
 * is asked first, then the built-in table filled from registered enumerations, and "error: N"
 * answers when neither knows the code. FakeScripts plays the bridge and counts how often each code
 * was asked, which makes caching visible. The bridge and the cached texts are static state, so the
 * constructor and Dispose clear them around each test.
 */
using Client.Core;
using Client.Net.Errors;
using Engine.Diagnostics;

namespace Client.Tests.Net.Errors;

public sealed class ErrorStringTest : IDisposable
{
    private readonly FakeScripts _scripts = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. Both calls are
    /// needed: a text cached from an earlier bridge would still answer after the bridge itself is
    /// gone.
    /// </summary>
    public ErrorStringTest()
    {
        ScriptBridge.Reset();
        ErrorString.OnLanguageChanged();
    }

    /// <summary>
    /// Repeats the cleanup afterwards, so that tests of other classes do not meet this fake bridge
    /// or its texts.
    /// </summary>
    public void Dispose()
    {
        ScriptBridge.Reset();
        ErrorString.OnLanguageChanged();
    }

    [Theory]
    [InlineData(typeof(GeneralError), 100)]
    [InlineData(typeof(RelationErrcode), 13)]
    [InlineData(typeof(QuestErrorCode), 10)]
    [InlineData(typeof(ActivityErrorCode), 33)]
    [InlineData(typeof(NPCErrorCode), 4)]
    [InlineData(typeof(PetErrcode), 30)]
    [InlineData(typeof(SceneErrorCode), 21)]
    [InlineData(typeof(EntityErrorCode), 90)]
    [InlineData(typeof(ItemErrorCode), 82)]
    [InlineData(typeof(TeamError), 9)]
    [InlineData(typeof(CombatErrorCode), 11)]
    [InlineData(typeof(EMailErrorCode), 10)]
    [InlineData(typeof(GiftErrorCode), 4)]
    [InlineData(typeof(GuildErr), 95)]
    [InlineData(typeof(SignInErrorcode), 1)]
    [InlineData(typeof(TradeErrorCode), 16)]
    public void EnumerationsHaveAllTheirMembers(Type type, int count)
    {
        // GetNames counts names, not values, so two members sharing a number count as two.
        Assert.Equal(count, Enum.GetNames(type).Length);
    }

    [Fact]
    public void BuiltInTableHoldsEveryRegisteredCodeOnce()
    {
        Assert.Equal(390, ErrorString.BuiltInCount);
        var first = new Dictionary<int, string>();
        foreach (var type in ErrorString.RegisteredEnums)
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            {
                // Several enumerations may use the same code. TryAdd keeps the name met first, so
                // the expected text depends on the order of RegisteredEnums, and the table must
                // resolve clashes the same way.
                first.TryAdd(Convert.ToInt32(field.GetValue(null)), field.Name);
            }
        }
        Assert.Equal(390, first.Count);
        foreach (var (code, name) in first)
        {
            var entry = ErrorString.getMsgByID(code);
            Assert.Equal((4, name), (entry.type, entry.msg));
        }
    }

    [Theory]
    [InlineData(0, "Success")]
    [InlineData(1118, "MainPetLevelNotEnough")]
    [InlineData(1123, "AddSkillRepeat")]
    [InlineData(1201, "SOCIAL_NAME_EMPTY")]
    [InlineData(808, "PlayerNotEnoughLvl")]
    [InlineData(20051, "Item_Merge_Failed")]
    [InlineData(18003, "Not_sound_permission")]
    [InlineData(300, "Item_AlreadyHaveHorse")]
    [InlineData(301, "error: 301")]
    [InlineData(1401, "error: 1401")]
    [InlineData(-5, "error: -5")]
    public void WithoutScriptsTheBuiltInTableOrTheNumberAnswers(int code, string text)
    {
        var entry = ErrorString.getMsgByID(code);
        // Type 4 comes with table entries and with the "error: N" text alike, so the type does not
        // tell them apart.
        Assert.Equal(4, entry.type);
        Assert.Equal(text, entry.msg);
    }

    [Fact]
    public void ScriptAnswerWinsAndIsAskedOnce()
    {
        ScriptBridge.Install(_scripts);
        _scripts.Texts[1118] = (2, "宠物等级不足");
        var first = ErrorString.getMsgByID(1118);
        var second = ErrorString.getMsgByID(1118);
        Assert.Equal((2, "宠物等级不足"), (first.type, first.msg));
        // The very same entry object comes back, and the count of one below shows that the second
        // lookup never reached the script.
        Assert.Same(first, second);
        Assert.Equal(1, _scripts.Asked(1118));
    }

    [Fact]
    public void WithoutAScriptAnswerTheScriptsAreAskedAgainNextTime()
    {
        ScriptBridge.Install(_scripts);
        Assert.Equal("MainPetLevelNotEnough", ErrorString.getMsgByID(1118).msg);
        Assert.Equal("error: 99999", ErrorString.getMsgByID(99999).msg);
        Assert.Equal("error: 99999", ErrorString.getMsgByID(99999).msg);
        // Both lookups of 99999 reached the script: a fallback text is not cached, so a script
        // that learns the code later can still answer.
        Assert.Equal(2, _scripts.Asked(99999));
    }

    [Fact]
    public void EmptyScriptTextIsKeptAsGiven()
    {
        ScriptBridge.Install(_scripts);
        // A null text with a type is still an answer. It becomes an empty string, does not fall
        // back to the built-in table, and is cached like other script texts.
        _scripts.Texts[5] = (1, null);
        Assert.Equal("", ErrorString.getMsgByID(5).msg);
        Assert.Equal("", ErrorString.getMsgByID(5).msg);
        Assert.Equal(1, _scripts.Asked(5));
    }

    [Fact]
    public void LanguageChangeDropsTheCachedScriptTexts()
    {
        ScriptBridge.Install(_scripts);
        _scripts.Texts[6] = (1, "wrong password");
        Assert.Equal("wrong password", ErrorString.getMsgByID(6).msg);
        _scripts.Texts[6] = (1, "密码错误");
        // The script already has the new text, but the cached one answers until the language
        // change is announced.
        Assert.Equal("wrong password", ErrorString.getMsgByID(6).msg);
        ErrorString.OnLanguageChanged();
        Assert.Equal("密码错误", ErrorString.getMsgByID(6).msg);
    }

    [Fact]
    public void FailingScriptsFallBackToTheBuiltInTextAndAreLogged()
    {
        // Provides the log that the last assertion reads; the store is kept in memory.
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        ScriptBridge.Install(_scripts);
        _scripts.Throw = true;
        Assert.Equal("PasswardError", ErrorString.getMsgByID(6).msg);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("code 6"));
    }

    [Fact]
    public void RegisteringAgainChangesNothingAndNonEnumsAreRefused()
    {
        // The second registration brings a different text maker, yet neither the count nor the
        // text of 1118 changes: what was registered first stays.
        ErrorString.EnumToDictionary(typeof(PetErrcode), v => "other " + v);
        Assert.Equal(390, ErrorString.BuiltInCount);
        Assert.Equal("MainPetLevelNotEnough", ErrorString.getMsgByID(1118).msg);
        var e = Assert.Throws<ArgumentException>(() => ErrorString.EnumToDictionary(typeof(int), v => ""));
        Assert.Equal("enumType", e.ParamName);
    }

    private sealed class FakeScripts : NeutralScriptBridge
    {
        private readonly Dictionary<int, int> _asked = new();

        public Dictionary<int, (int Type, string? Text)> Texts { get; } = new();

        public bool Throw { get; set; }

        /// <summary>
        /// Gives 0 for a code that was never asked.
        /// </summary>
        public int Asked(int code) => _asked.GetValueOrDefault(code);

        public override (int Kind, string Text)? GetNotification(int code)
        {
            // Counted before the possible throw, so failed lookups count too.
            _asked[code] = Asked(code) + 1;
            if (Throw)
            {
                throw new InvalidOperationException("script error");
            }
            // No entry gives null, meaning the script has no answer. An entry with a null text is
            // passed on as it is, which the empty-text test relies on.
            return Texts.TryGetValue(code, out var t) ? (t.Type, t.Text!) : null;
        }
    }
}
