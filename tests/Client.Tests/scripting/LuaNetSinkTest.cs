/*
 * Runs the network connection against a loopback server together with a booted Lua state. Messages
 * sent by the server are queued, dispatched frame by frame and handed to Lua handlers, which pop
 * their fields from the current packet through NetWorkUtils; in the other direction Lua builds a
 * message and sends it. Further tests cover the queries the network code puts to the scripts
 * through LuaNetSink and ScriptBridge, where a missing or unusable reply counts as no answer.
 * NetLua does the set-up and teardown, and a test calls Connect itself when it needs a session.
 */
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Client.Tests.Net;
using Engine.Lua;
using Loopback;

namespace Client.Tests.Scripting;

/// <summary>The connection and the booted sample scripts together: a loopback server, a real Lua state.</summary>
public class LuaNetSinkTest
{
    private const byte Test = NetManagerTestRig.Test;

    /// <summary>A connection rig whose client has booted the sample scripts and required the network sample.</summary>
    private sealed class NetLua : IDisposable
    {
        public readonly NetManagerTestRig Rig;

        public NetLua(LoopbackOptions? options = null)
        {
            // The rig comes first, since the client has to exist before scripts run on it. The
            // bridge is then installed, the Lua state is emptied of earlier tests, and the samples
            // are put in place before the boot reads them. NetSample is required last, on top of
            // the booted environment.
            Rig = new NetManagerTestRig(options);
            ScriptBridge.Install(LuaScriptBridge.Instance);
            LuaState.ResetForTests();
            ScriptingFixture.UseSamples();
            Assert.True(LuaBoot.RunAll());
            Lua.Require("LuaLogic/Sample/NetSample.lua");
            Assert.Equal(true, Eval("NetSample ~= nil"));
        }

        public LuaState Lua => LuaComponent.luaEnv;

        public IEnumerable<string> Errors => Rig.Client.Errors;

        /// <summary>
        /// Puts return in front, so it takes an expression and not statements, and hands back the
        /// first result. The source must not raise an error, because DoString then gives null and
        /// there is nothing to index.
        /// </summary>
        public object? Eval(string expression) => Lua.DoString("return " + expression)![0];

        /// <summary>Connects and waits until the server's encryption confirmation has been dispatched.</summary>
        public LoopbackSession Connect()
        {
            var session = Rig.Connect();
            // Waiting for an empty queue as well keeps handshake messages out of the counts that
            // tests make afterwards.
            Assert.True(Rig.Until(() => Rig.Net.m_success && Rig.Net.QueuedCount == 0), "confirmation dispatched");
            return session;
        }

        public void Dispose()
        {
            // The id set, the bridge and the Lua state are static and would carry over into the
            // next test, so they are reset before the rig goes.
            NetWorkUtils.ToLuaMsgIds.Clear();
            ScriptBridge.Reset();
            LuaState.ResetForTests();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Must list the same fields in the same order and with the same separator as LuaRoleLines
    /// below, since the two strings are compared as a whole.
    /// </summary>
    private static string RoleLine(PlayerInfo r, string tail) => string.Join("|",
        r.pid, r.level, r.PlayerName, r.Gender, r.mclass, r.sid, r.sceneid, r.state, r.lefttime,
        r.cloth, r.weapon, r.wings, r.weapon2, r.suit_effect_id, tail);

    /// <summary>
    /// Written as a function that is called on the spot, so that it is a single expression Eval can
    /// return. The result has the form errcode#role;role, with the fields of a role joined by a
    /// bar.
    /// </summary>
    private const string LuaRoleLines = """
        (function()
            local lines = {}
            for i, r in ipairs(NetSample.RoleList.roles) do
                lines[i] = table.concat({ r.pid, r.level, r.PlayerName, r.Gender, r.mclass, r.sid, r.sceneid, r.state,
                    r.lefttime, r.cloth, r.weapon, r.wings, r.weapon2, r.suit_effect_id, r.tail }, "|")
            end
            return NetSample.RoleList.errcode .. "#" .. table.concat(lines, ";")
        end)()
        """;

    [Fact]
    public void TheConnectionAsksTheOneScriptBridgeAndScriptsReachTheConnectionTypes()
    {
        using var t = new NetLua();
        Assert.Same(LuaScriptBridge.Instance, ScriptBridge.Current);
        Assert.True(NetWorkUtils.CheckNeedToLua(NetWorkUtils.LuaMakeId(1, 2)));
        // The category sits above the lower 16 bits: 5 * 65536 + 378 = 328058.
        Assert.Equal(328058L, t.Eval("CS.NetWorkUtils.LuaMakeId(5, 378)"));
        foreach (var name in new[] { "NetWorkUtils", "MsgPacket", "MsgPacketMgr", "NetManager", "NetMsgEventManager" })
            Assert.Equal(true, t.Eval("CS." + name + " ~= nil"));

        // A Lua function typed as (category, message) receives the packet itself, not a copy.
        var fn = (LuaFunction)t.Eval("function(cate, msg) SeenCate = cate; SeenMsg = msg; SeenId = msg.msgID end")!;
        var packet = new MsgPacket(64) { msgID = 378 };
        // The typed delegate passes the arguments straight into the Lua function, without a
        // DataPacket in between.
        fn.AsDelegate<DefineLuaDelegate.FuncWithByteMsgPacket>()(5, packet);
        Assert.Equal(5L, t.Eval("SeenCate"));
        Assert.Same(packet, t.Eval("SeenMsg"));
        Assert.Equal(378L, t.Eval("SeenId"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void EnterServerBuiltInLuaReachesTheServerAndTheSamplePopsTheRoleListItAnswers()
    {
        // Roles exist for account 7 alone, so a filled list also shows that the id written by Lua
        // was read correctly by the server.
        var options = new LoopbackOptions
        {
            InitialRoles = aid => aid == 7 ? new[] { new LoopbackRole(1001, "甲", 12, 1, 3), new LoopbackRole(1002, "Bob", 3) } : [],
        };
        using var t = new NetLua(options);
        var session = t.Connect();

        Assert.True(t.Lua.Call("NetSample.EnterServer", 7, 99, "device-1"));
        // The message under construction must be released by the time the Lua call returns, or
        // later pushes would end up in it.
        Assert.Null(NetWorkUtils.msgSend);
        var sent = session.WaitFor(f => f.Category == 1 && f.Id == 1, TimeSpan.FromSeconds(5));
        Assert.NotNull(sent);
        Assert.True(NetTestKit.Until(() => session.Aid == 7), "the server read the fields in order");

        Assert.True(t.Rig.Until(() => t.Eval("NetSample.RoleList ~= nil") is true), "role list reached Lua");
        // Bob was created without gender and class, so both are 0. The closing bar of each role
        // stands before an empty tail.
        Assert.Equal("0#1001|12|甲|1|3|1|1|0|0|0|0|0|0|0|;1002|3|Bob|0|0|1|1|0|0|0|0|0|0|0|", t.Eval(LuaRoleLines));
        Assert.Equal((long)MsgEnterServerResponse.Key, t.Eval("NetSample.RoleList.key"));
        // The current packet is set while a message is being dispatched and has to be cleared
        // afterwards.
        Assert.Null(NetWorkUtils.msgGet);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void SamplePopsEveryFieldOfTheRoleListInOrder()
    {
        using var t = new NetLua();
        var session = t.Connect();
        var answer = new MsgEnterServerResponse();
        // Every field gets a value of its own, so a swapped, skipped or wrongly sized pop changes
        // the text: role 1 has level 11, Gender 21, mclass 31 and sid 41. The pid needs more than
        // 32 bits, and sceneid and weapon are negative to check the sign.
        for (var i = 1; i <= 2; i++)
        {
            answer.PlayerList.Add(new MsgEnterServerResponse.PlayerListEntry
            {
                Item = new PlayerInfo
                {
                    pid = (1L << 40) + i, level = (short)(10 + i), PlayerName = "role" + i, Gender = (short)(20 + i), mclass = (short)(30 + i),
                    sid = (short)(40 + i), sceneid = (short)(-50 - i), state = (short)(60 + i), lefttime = (short)(70 + i),
                    cloth = 80_000 + i, weapon = -90_000 - i, wings = 100_000 + i, weapon2 = 110_000 + i, suit_effect_id = int.MaxValue - i,
                },
                Tail = "tail" + i,
            });
        }
        session.Send(1, MsgEnterServerResponse.Id, p => answer.Write(p));

        Assert.True(t.Rig.Until(() => t.Eval("NetSample.RoleList ~= nil") is true), "role list reached Lua");
        var expected = "0#" + string.Join(";", answer.PlayerList.Select(e => RoleLine(e.Item, e.Tail)));
        Assert.Equal(expected, t.Eval(LuaRoleLines));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void LuaHandlerThatThrowsIsLoggedWithItsTracebackAndTheNextMessageIsDelivered()
    {
        using var t = new NetLua();
        // The first handler pops a field before it fails, so the packet is left partly read when
        // the error strikes.
        t.Lua.DoString($"""
            NetSample.On({Test}, 5, function() CS.NetWorkUtils.Pop_int32(); error("handler boom") end)
            NetSample.On({Test}, 6, function() Got = CS.NetWorkUtils.Pop_int32() end)
            """);
        var session = t.Connect();
        // Both messages go out together, so the second one waits behind the one whose handler
        // fails.
        session.SendTogether(new ScriptedMessage(Test, 5, p => p.PushInt(55)), new ScriptedMessage(Test, 6, p => p.PushInt(66)));

        Assert.True(t.Rig.Until(() => t.Rig.Seen.Count == 2 && t.Rig.Net.QueuedCount == 0));
        Assert.Equal(66L, t.Eval("Got"));
        // The handlers of the category still read both messages from their first field.
        Assert.Equal(new[] { ((short)5, 55), ((short)6, 66) }, t.Rig.Seen);
        var error = Assert.Single(t.Errors, e => e.Contains("handler boom"));
        Assert.Contains("traceback", error);
        Assert.Null(NetWorkUtils.msgGet);
        // Packets must go back to the pool even when a handler raised an error; otherwise each
        // failure would keep one in use.
        Assert.All(MsgSendPacketMgr.Instance.MsgPackets, p => Assert.False(p.IsUsed));
    }

    [Fact]
    public void ReloadingTheScriptsKeepsTheMessageHandlersOfLua()
    {
        using var t = new NetLua();
        t.Lua.DoString($"NetSample.On({Test}, 8, function() Got = CS.NetWorkUtils.Pop_int32() end)");
        // The handler is registered before the reload and not again by this test, so receiving 88
        // shows that the registration outlived it.
        LuaRequireManager.Instance.Overloaded();
        Assert.True(LuaBoot.RunAll());
        var session = t.Connect();
        session.Send(Test, 8, p => p.PushInt(88));
        Assert.True(t.Rig.Until(() => t.Rig.Seen.Count == 1 && t.Rig.Net.QueuedCount == 0));
        Assert.Equal(88L, t.Eval("Got"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void PopOutsideGetDataIsAScriptErrorAndAPopPastTheEndGivesZeros()
    {
        using var t = new NetLua();
        // Popping needs a message that is being dispatched. Without one the call raises an error,
        // which pcall turns into false as its first result.
        Assert.Equal(false, t.Eval("pcall(CS.NetWorkUtils.Pop_int32)"));
        // The message holds one int. A takes it, while B and C read beyond the end and must get
        // empty values without an error.
        t.Lua.DoString($"NetSample.On({Test}, 7, function() A = CS.NetWorkUtils.Pop_int32(); B = CS.NetWorkUtils.Pop_int64(); C = CS.NetWorkUtils.Pop_string() end)");
        var session = t.Connect();
        session.Send(Test, 7, p => p.PushInt(9));
        Assert.True(t.Rig.Until(() => t.Rig.Seen.Count == 1));
        Assert.Equal(9L, t.Eval("A"));
        Assert.Equal(0L, t.Eval("B"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A frame goes on taking messages until the time used reaches its limit. At 0.008 per handler
    /// another message is still started at 0.016 but not at 0.024, which makes three. At 0.05 the
    /// first handler already overruns, yet one message is always handled, so the queue keeps
    /// moving. Handlers that take no time let all 30 through at once.
    /// </summary>
    [Theory]
    [InlineData(0.008, 3)]
    [InlineData(0.05, 1)]
    [InlineData(0.0, 30)]
    public void SlowLuaHandlersSpreadThirtyMessagesOverFramesWithinTheBudget(double burn, int perFrame)
    {
        using var t = new NetLua();
        var clock = t.Rig.Clock;
        // Handlers use up time by moving the rig's clock forward, so the outcome does not depend
        // on the speed of the machine.
        t.Lua.SetGlobal("burn", new Action(() => clock.Advance(burn)));
        t.Lua.DoString($"""
            Handled = 0
            for id = 0, 29 do NetSample.On({Test}, id, function() Handled = Handled + 1; burn() end) end
            """);
        var session = t.Connect();
        session.SendTogether(Enumerable.Range(0, 30).Select(i => new ScriptedMessage(Test, (short)i, p => p.PushInt(i))).ToArray());
        // The whole burst must have arrived before the first frame, or the count per frame would
        // depend on network timing.
        Assert.True(NetTestKit.Until(() => t.Rig.Net.QueuedCount == 30), "burst queued");

        var counts = new List<long>();
        // At one message per frame 30 frames are enough; the cap of 40 ends the loop if the queue
        // stops draining.
        for (var frame = 0; frame < 40 && t.Rig.Net.QueuedCount > 0; frame++)
        {
            var before = (long)t.Eval("Handled")!;
            t.Rig.Frame();
            counts.Add((long)t.Eval("Handled")! - before);
        }
        Assert.Equal(30L, t.Eval("Handled"));
        // Every frame but the last must be full; the last one takes what is left.
        Assert.All(counts.SkipLast(1), c => Assert.Equal(perFrame, c));
        Assert.InRange(counts[^1], 1, perFrame);
        // Division rounded up: (30 + 3 - 1) / 3 gives 10 frames, one message per frame gives 30,
        // and 30 per frame gives 1.
        Assert.Equal((30 + perFrame - 1) / perFrame, counts.Count);
        Assert.Empty(t.Errors);
    }

    // ---- the queries: "no answer" unless the scripts give a usable one ----

    public static IEnumerable<object?[]> AllowanceCases() => new[]
    {
        new object?[] { null, 0 },
        new object?[] { "function(d) end", 0 },
        new object?[] { "function(d) return CS.DataPacket():SetInt(0) end", 0 },
        new object?[] { "function(d) return CS.DataPacket():SetInt(-5) end", 0 },
        new object?[] { "function(d) return 'not a packet' end", 0 },
        new object?[] { "function(d) return CS.DataPacket():SetInt(301) end", 301 },
    };

    /// <summary>
    /// Zero stands for no answer: a missing function, an empty return, 0, a negative number and a
    /// value that is not a packet all lead to it, and 301 is passed on unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllowanceCases))]
    public void BackgroundAllowanceComesFromTheScriptsOrIsNoAnswer(string? function, int expected)
    {
        using var t = new NetLua();
        SetModuleFunction(t, LuaNetSink.BackgroundTimeoutFunc, function);
        Assert.Equal(expected, LuaNetSink.Instance.GetBackgroundTimeoutCount());
        // Asking for a function the scripts lack is normal here, so unlike a direct GetDataForLua
        // call it may not be logged under this name.
        Assert.DoesNotContain(t.Errors, e => e.Contains("GetBackgroundTimeoutCount"));
    }

    [Fact]
    public void ScriptsAllowanceDecidesWhetherALongStayInTheBackgroundLosesTheConnection()
    {
        using var t = new NetLua();
        // Set before the client goes to the background, so that the query finds 600 as the
        // allowance.
        SetModuleFunction(t, LuaNetSink.BackgroundTimeoutFunc, "function(d) return CS.DataPacket():SetInt(600) end");
        t.Connect();
        t.Rig.Net.ApplicationPause(true);
        // 450 is below the allowance of 600, so the connection has to survive the return to the
        // foreground and the steps after it.
        t.Rig.Clock.Advance(450);
        t.Rig.Net.ApplicationFocus(true);
        Assert.Equal(600, t.Rig.Net.TimeOutCnt);
        t.Rig.Run(1.1, times: 2);
        Assert.True(t.Rig.Net.bSocketWork);
        Assert.Equal(0, t.Rig.Count(NetManager.EVENT_SOCKET_CLOSE));
    }

    /// <summary>
    /// Columns are the count function, the key function and the joined result. A missing, zero,
    /// huge or failing count means no table at all. With a usable count the keys are asked for by
    /// index from 1, and one that is missing or fails leaves a gap instead of spoiling the rest:
    /// three keys without the second give k1,,k3, and two failing ones give a lone comma.
    /// </summary>
    public static IEnumerable<object?[]> KeyTableCases() => new[]
    {
        new object?[] { null, null, null },
        new object?[] { "function(d) end", "function(d) end", null },
        new object?[] { "function(d) return CS.DataPacket():SetInt(0) end", null, null },
        new object?[] { "function(d) return CS.DataPacket():SetInt(99999999) end", null, null },
        new object?[] { "function(d) error('count boom') end", null, null },
        new object?[] { "function(d) return CS.DataPacket():SetInt(3) end",
            "function(d) local i = d:GetInt(0); if i ~= 2 then return CS.DataPacket():SetString('k' .. i) end end", "k1,,k3" },
        new object?[] { "function(d) return CS.DataPacket():SetInt(2) end", "function(d) error('key boom') end", "," },
    };

    [Theory]
    [MemberData(nameof(KeyTableCases))]
    public void KeyTableComesFromTheScriptsOrIsNoAnswer(string? count, string? key, string? expected)
    {
        using var t = new NetLua();
        SetModuleFunction(t, LuaNetSink.KeyCountFunc, count);
        SetModuleFunction(t, LuaNetSink.KeyFunc, key);
        var table = LuaNetSink.Instance.GetEncryptKeyTable();
        // Null is kept apart from the joined text, because a table made of gaps is still an
        // answer.
        Assert.Equal(expected, table is null ? null : string.Join(",", table));
    }

    [Fact]
    public void CipherBuildsItsKeyTableFromTheScriptsWhenTheyGiveOne()
    {
        using var t = new NetLua();
        SetModuleFunction(t, LuaNetSink.KeyCountFunc, "function(d) return CS.DataPacket():SetInt(4) end");
        SetModuleFunction(t, LuaNetSink.KeyFunc, "function(d) return CS.DataPacket():SetString('x') end");
        var cipher = new CSymmetricEncrypt(NetSettings.Current);
        cipher.initKey();
        // The cipher holds one entry more than the table it was given: four keys from the scripts
        // make 5, and the same rule applies to the settings table below.
        Assert.Equal(5, cipher.KeyCount);

        // With the bridge reset no script table is available, so a new cipher has to fall back on
        // the key table of the settings.
        ScriptBridge.Reset();
        var fallback = new CSymmetricEncrypt(NetSettings.Current);
        fallback.initKey();
        Assert.Equal(NetSettings.Current.KeyTable.Count + 1, fallback.KeyCount);
    }

    /// <summary>
    /// An id without a text comes back as the number behind a hash sign, so a missing entry stays
    /// visible.
    /// </summary>
    [Theory]
    [InlineData(89920, "#89920")]
    [InlineData(1, "确定")]
    public void LanguageTextsComeFromTheScripts(int id, string expected)
    {
        using var t = new NetLua();
        Assert.Equal(expected, ScriptBridge.Current.LanguageText(id));
    }

    [Fact]
    public void WithoutTheScriptsFunctionsEveryQueryIsNoAnswer()
    {
        using var t = new NetLua();
        // Clearing the Lua global is not enough, because LuaComponent holds on to the function it
        // once found; the held one is cleared on the next line. The global goes first, since a
        // later read of luaEnv would pick it up again.
        t.Lua.DoString("LanguageMnager = nil; GetData = nil");
        LuaComponent.GetData = null;
        foreach (var name in new[] { LuaNetSink.BackgroundTimeoutFunc, LuaNetSink.KeyCountFunc, LuaNetSink.KeyFunc }) SetModuleFunction(t, name, null);
        Assert.Equal(0, LuaNetSink.Instance.GetBackgroundTimeoutCount());
        Assert.Null(LuaNetSink.Instance.GetEncryptKeyTable());
        Assert.Equal("", ScriptBridge.Current.LanguageText(89920));
        // Without a receiver in the scripts this call has to pass quietly; the check for errors
        // below covers it.
        LuaNetSink.Instance.GetData(NetWorkUtils.LuaMakeId(1, 2));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void QueriesOffTheMainThreadNeverTouchLua()
    {
        using var t = new NetLua();
        SetModuleFunction(t, LuaNetSink.BackgroundTimeoutFunc, "function(d) return CS.DataPacket():SetInt(301) end");
        (int, string?, IReadOnlyList<string?>?) answers = (-1, null, null);
        var bridge = ScriptBridge.Current;
        // The scripts would answer 301, so a 0 shows that the query stopped before reaching Lua.
        // The answers start with -1, which keeps a thread that never ran from passing.
        var thread = new Thread(() => answers = (bridge.GetBackgroundTimeoutCount(), bridge.LanguageText(1), bridge.GetEncryptKeyTable()));
        thread.Start();
        // The time limit turns a blocked query into a failed test instead of a hang.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal((0, (string?)"", (IReadOnlyList<string?>?)null), answers);
    }

    /// <summary>Puts <paramref name="function"/> (Lua source, or null for none) under <paramref name="name"/> in the call-by-name module, before anything asked for it.</summary>
    private static void SetModuleFunction(NetLua t, string name, string? function)
    {
        // A function that was called once is held and would win over the new table entry, so it is
        // dropped first. Assigning null then removes the name from the table.
        GameDataLoad.Instance.RemoveFunc(name);
        GameDataLoad.Instance.GameDataLoadTab[name] = function is null ? null : t.Eval(function);
    }
}
