/*
 * Checks that ExResTableManager turns the packaged table into a limit and a list of names, leaving
 * out blank lines and names the sandbox already holds. Each test builds a ResFixture, clears the
 * hotfix LocalInfo, calls Init, then reads the manager or the errors the fixture collected. The
 * managers are shared singletons, so their state must be set before Init runs.
 */
using Client.Resources;

namespace Client.Tests.Resources;

public class ExResTableManagerTest
{
    [Theory]
    [InlineData("30\na.resbin\n\nb.resbin\nc.resbin", 30, "a.resbin c.resbin", "")]
    [InlineData("30", 0, "", "ex_res.txt数据有误")]
    [InlineData("x\na.resbin", 0, "", "ex_res.txt数据有误")]
    public void LimitAndMissingExtras(string text, int limit, string list, string error)
    {
        using var fx = new ResFixture();
        fx.Packaged("Res/Table/ex_res.resbin", "ex_res=" + text);
        HotFixFileTableManager.Instance.LocalInfo = null;
        // With b.resbin in the sandbox, the first row's three names shrink to a.resbin and
        // c.resbin.
        SandBoxResManager.Instance.ResetData(new HashSet<string> { "b.resbin" });
        ExResTableManager.Instance.Init(false, "");
        Assert.Equal(limit, ExResTableManager.Instance.GetLimit());
        Assert.Equal(list, string.Join(" ", ExResTableManager.Instance.GetAllExResList()));
        if (error.Length > 0) Assert.Contains(fx.Errors, e => e.Contains(error));
        // Read again on every Init, against the sandbox list of that moment.
        SandBoxResManager.Instance.ResetData(new HashSet<string> { "a.resbin", "b.resbin" });
        ExResTableManager.Instance.Init(false, "");
        Assert.DoesNotContain("a.resbin", ExResTableManager.Instance.GetAllExResList());
    }

    [Fact]
    public void AMissingTableIsReported()
    {
        using var fx = new ResFixture();
        HotFixFileTableManager.Instance.LocalInfo = null;
        ExResTableManager.Instance.Init(false, "");
        Assert.Contains(fx.Errors, e => e.Contains("ex_res.txt没有数据"));
        Assert.Contains(fx.Errors, e => e.Contains("项目中不存在表格Res/Table/ex_res.orvek"));
    }
}
