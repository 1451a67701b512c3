/*
 * Covers the choice of the service address, the check an address must pass, and the masking of
 * secrets in texts. The first test steers HttpManager through replaceable hooks, a stored
 * preference and a setting; the others call static helpers with plain strings and compare the
 * results.
 */
using Client.Net;
using Client.Net.Http;
using Engine.Storage;

namespace Client.Tests.Net.Http;

public class HttpAddressTest
{
    [Theory]
    [InlineData("", false, false, "", "", "https://set.example")] // no configured address: the setting
    [InlineData("https://a", false, false, "https://b", "https://c", "https://a")]
    [InlineData("https://a", true, true, "https://b", "https://c", "https://b")] // iPhone, expired: the stored address
    [InlineData("https://a", true, false, "https://b", "https://c", "https://c")] // iPhone, valid: the configured alternative
    [InlineData("https://a", true, true, "", "https://c", "https://a")]
    [InlineData("", true, true, "https://b", "https://c", "https://set.example")] // stored address ignored without a configured one
    public void TheServiceAddressComesFromTheConfigurationThenTheSetting(string ams, bool iphone, bool expired, string stored, string ex, string expected)
    {
        using var kit = new HttpTestKit();
        // "ams_url" names both this configured value and the stored preference set below. An empty
        // configured value leads straight to the setting, even on an expired iPhone with a stored
        // address.
        NetHooks.ConfigString = k => k switch { "ams_url" => ams, "ams_url_ex" => ex, _ => "" };
        HttpManager.IsIPhone = () => iphone;
        NetHooks.AmsUrlExpired = () => expired;
        Prefs.SetString("ams_url", stored);
        HttpSettings.ServiceAddress = "https://set.example";

        Assert.Equal(expected, HttpManager.GetAmsAdres());
    }

    /// <summary>
    /// Plain http passes for loopback hosts, here by number, by name and in IPv6 form. A LAN
    /// address, another scheme or a relative path is refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/api", true)]
    [InlineData("http://localhost/api", true)]
    [InlineData("http://[::1]:81/api", true)]
    [InlineData("https://accounts.example/api", true)]
    [InlineData("http://accounts.example/api", false)]
    [InlineData("http://192.168.1.5/api", false)]
    [InlineData("ftp://127.0.0.1/api", false)]
    [InlineData("/api/login/local", false)]
    public void OnlyHttpsOrThisMachineMayReceiveAccountRequests(string url, bool safe)
    {
        Assert.Equal(safe, HttpAddressGuard.IsSafeServiceAddress(url, out var error));
        // The error text is empty exactly when the address is accepted.
        Assert.Equal(safe, error.Length == 0);
    }

    /// <summary>
    /// A masked number becomes the string "***", which keeps the text valid JSON, and escaped
    /// quotes inside msg must not end its value early.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"pw\",\"sign\":\"abc\",\"uid\":\"u\"}", "{\"data\":\"***\",\"sign\":\"***\",\"uid\":\"u\"}")]
    [InlineData("{\"token\":12345,\"aid\":7}", "{\"token\":\"***\",\"aid\":7}")]
    [InlineData("{\"msg\":\"say \\\"hi\\\"\",\"name\":\"a|k|t\"}", "{\"msg\":\"say \\\"hi\\\"\",\"name\":\"***\"}")]
    public void SecretMembersOfAJsonTextAreMasked(string text, string masked) => Assert.Equal(masked, HttpRedact.Json(text));

    /// <summary>
    /// The whole parameter name counts: "design" ends in "sign" and is left alone. A value ends at
    /// &amp; or #, so what follows survives.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?aid=1&token=99&x=2", "http://h/p?aid=1&token=***&x=2")]
    [InlineData("http://h/p?sign=ab#f", "http://h/p?sign=***#f")]
    [InlineData("http://h/p?design=1", "http://h/p?design=1")]
    public void SecretQueryValuesOfAnAddressAreMasked(string url, string masked) => Assert.Equal(masked, HttpRedact.Url(url));
}
