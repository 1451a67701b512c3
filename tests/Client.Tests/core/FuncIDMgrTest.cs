using Client.Core;

namespace Client.Tests.Core;

public class FuncIDMgrTest
{
    [Fact]
    public void TheMapIsFilledFromTheScriptsAtFirstUse()
    {
        using var client = new TestClient();
        HookedScriptBridge.Installed().OnFuncIds = () => new Dictionary<string, short> { ["EntityProp.attr_vip_level"] = 41, ["ItemProp.Things_money"] = 7 };
        Assert.Equal(41, FuncIDMgr.Instance.GetFuncID("EntityProp.attr_vip_level"));
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncID("EntityProp.unknown"));
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncID(null));
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncIDFromLua("EntityProp.attr_vip_level"));
    }

    [Fact]
    public void DefinedIdsFollowALaterFill()
    {
        using var client = new TestClient();
        _ = FuncIdDefine.Count; // first use before any fill
        Assert.Equal(58, FuncIdDefine.Count);
        FuncIDMgr.Instance.LoadTable("EntityProp.attr_behaviorforbid_data\t3\nEntityProp.attr_title_pic_on\t19\r\nbroken line\nSceneProp.scene_cancel_guaji\t40\n");
        Assert.Equal(3, FuncIdDefine.EP_attr_behaviorforbid_data);
        Assert.Equal(19, FuncIdDefine.EP_attr_title_pic_on);
        Assert.Equal(40, FuncIdDefine.SP_scene_cancel_guaji);
        Assert.Single(client.Errors, e => e.Contains("malformed"));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(5, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void IdZeroMatchesNothing(short incoming, short defined, bool expected) =>
        Assert.Equal(expected, FuncIDMgr.Matches(incoming, defined));

    [Fact]
    public void AZeroIdInATableIsNotStored()
    {
        using var client = new TestClient();
        FuncIDMgr.Instance.Fill(new Dictionary<string, short> { ["EntityProp.a"] = 0, ["EntityProp.b"] = 2 });
        Assert.Equal(1, FuncIDMgr.Instance.Count);
    }
}
