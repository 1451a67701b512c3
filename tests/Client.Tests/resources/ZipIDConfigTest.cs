/*
 * Checks how ZipIDConfig picks its largest pack id from the configured package type and the stored
 * preference, and how it works out which entries of a pack the sandbox still lacks.
 */
using System.Text;
using Client.Resources;
using Engine.Storage;

namespace Client.Tests.Resources;

public class ZipIDConfigTest
{
    [Theory]
    [InlineData(0, null, 1000)]
    [InlineData(2, 7, 1000)]
    [InlineData(1, null, 0)]
    [InlineData(1, 7, 7)]
    public void MaxZipIDFollowsThePackageTypeAndTheStore(int packageType, int? stored, int expected)
    {
        using var client = new TestClient();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes($"@\npackage_type={packageType}\n"));
        if (stored is { } s) Prefs.SetInt(ZipIDConfig.ZIP_ID_KEY, s);
        Assert.Equal(expected, ZipIDConfig.Instance.MaxZipID);
        // With package type 1 the value must also be in the store afterwards: had nothing been
        // written, the default of -5 would come back instead of 0.
        if (packageType == 1) Assert.Equal(expected, Prefs.GetInt(ZipIDConfig.ZIP_ID_KEY, -5));
    }

    [Fact]
    public void TheDiffListOfAPackIsWhatTheSandboxLacks()
    {
        using var fx = new ResFixture();
        var table = ResFixture.LocalTable(("a.resbin", 2), ("b.resbin", 2), ("c.resbin", 3));
        table.Memory["a.resbin"] = 10;
        table.Memory["b.resbin"] = 20;
        SandBoxResManager.Instance.ResetData(new HashSet<string> { "a.resbin", "c.resbin" });
        Assert.Equal(new[] { "b.resbin" }, ZipIDConfig.Instance.GetDiffList(2, out var bytes));
        Assert.Equal(20, bytes);
        // Pack 3 is complete in the sandbox and gives an empty list, whereas an id that no entry
        // carries gives null.
        Assert.Empty(ZipIDConfig.Instance.GetDiffList(3, out bytes)!);
        Assert.Null(ZipIDConfig.Instance.GetDiffList(9, out bytes));
        Assert.Equal(0, bytes);
    }
}
