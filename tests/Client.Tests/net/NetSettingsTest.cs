/*
 * Checks how the network settings are read from JSON, covering accepted values, the fallback to
 * defaults and when an error is reported through the callback.
 */
using Client.Net;

namespace Client.Tests.Net;

public class NetSettingsTest
{
    /// <summary>
    /// The constant may be a hexadecimal string ("0x10" gives 16) or a number up to 4294967295. An
    /// absent value takes its default silently, whereas a five-character key, a negative number,
    /// broken JSON or a non-object root also reports an error.
    /// </summary>
    [Theory]
    [InlineData("{}", NetSettings.DefaultUnwrapKey, NetSettings.DefaultXorConstant, 0, false)]
    [InlineData("{\"unwrapKey\":\"0123456789abcdef\",\"xorConstant\":\"0x10\",\"keyTable\":[\"a\",\"b\"]}", "0123456789abcdef", 16u, 2, false)]
    [InlineData("{\"xorConstant\":4294967295}", NetSettings.DefaultUnwrapKey, uint.MaxValue, 0, false)]
    [InlineData("{\"unwrapKey\":\"short\"}", NetSettings.DefaultUnwrapKey, NetSettings.DefaultXorConstant, 0, true)]
    [InlineData("{\"xorConstant\":-1}", NetSettings.DefaultUnwrapKey, NetSettings.DefaultXorConstant, 0, true)]
    [InlineData("not json", NetSettings.DefaultUnwrapKey, NetSettings.DefaultXorConstant, 0, true)]
    [InlineData("[1]", NetSettings.DefaultUnwrapKey, NetSettings.DefaultXorConstant, 0, true)]
    public void ParsesOrFallsBackToTheDefaultsWithAnError(string json, string unwrap, uint xor, int keys, bool error)
    {
        var errors = new List<string>();
        var s = NetSettings.Parse(json, errors.Add);
        Assert.Equal(unwrap, s.UnwrapKey);
        Assert.Equal(xor, s.XorConstant);
        Assert.Equal(keys, s.KeyTable.Count);
        Assert.Equal(error, errors.Count > 0);
    }

    [Fact]
    public void AMissingFileGivesTheDefaults()
    {
        var errors = new List<string>();
        // The new GUID names a folder that does not exist; unlike malformed text, a missing file
        // is no error.
        var s = NetSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), NetSettings.FileName), errors.Add);
        Assert.Equal(NetSettings.DefaultUnwrapKey, s.UnwrapKey);
        Assert.Empty(errors);
    }
}
