using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Runtime;

/// <summary>The one rule for addresses that leave the client for the system browser, and the network switches.</summary>
public class UrlOpenerTest
{
    [Theory]
    [InlineData("https://dl.example.com/game.apk", true)]
    [InlineData("http://news.example.com/a?b=c#d", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("mailto:a@example.com", false)]
    [InlineData("data:text/html,<script>x</script>", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com/no-scheme", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("https://user:secret@example.com/", false)] // credentials in the address
    [InlineData("https://example.com/a b", false)] // white space: more than one argument to a shell
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteWebAddressesWithAHostAreOpened(string? url, bool opened)
    {
        using var engine = new TestEngine();
        Assert.Equal(opened, AppInfo.IsOpenableUrl(url));
        Assert.Equal(opened, AppInfo.OpenURL(url));
        Assert.Equal(opened ? new[] { url! } : [], AppInfo.OpenedUrls.ToArray()); // headless: recorded, not run
    }

    [Theory]
    [InlineData(false, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, true, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(true, true, NetworkReachability.NotReachable)] // offline wins over mobile data
    [InlineData(true, false, NetworkReachability.NotReachable)]
    public void TheNetworkSwitches(bool offline, bool mobile, NetworkReachability reach)
    {
        using var engine = new TestEngine();
        AppInfo.SimulateOffline = offline;
        AppInfo.SimulateMobileData = mobile;
        Assert.Equal(reach, AppInfo.Reachability);
    }

    [Fact]
    public void AResetForgetsTheRecordedAddressesTheSwitchesAndTheModel()
    {
        using (new TestEngine())
        {
            AppInfo.OpenURL("https://example.com/");
            AppInfo.SimulateMobileData = true;
            AppInfo.SetDeviceModel("MI 8");
            Assert.Equal("MI 8", AppInfo.DeviceModel);
        }
        using var engine = new TestEngine();
        Assert.Empty(AppInfo.OpenedUrls);
        Assert.False(AppInfo.SimulateMobileData);
        Assert.Equal(Environment.MachineName, AppInfo.DeviceModel);
    }
}
