using System.Net.NetworkInformation;
using System.Net.Sockets;
using Client.Core;
using Engine.Platform;
using Engine.Storage;

namespace Client.Net.Http;

/// <summary>The choice of addresses: the account service's, and the device's own.</summary>
public sealed partial class HttpManager
{
    /// <summary>Whether the build talks the iPhone paths of the account service.</summary>
    [TestSeam("the platform's answer; tests take either side")]
    public static Func<bool> IsIPhone { get; set; } = static () => AppInfo.IsIPhone;

    /// <summary>The device's own network address; unset: the network interfaces are asked.</summary>
    [TestSeam("tests give a fixed address")]
    public static Func<string>? LocalAddress { get; set; }

    /// <summary>
    /// The account-service base address: the game configuration's "ams_url", else the configured
    /// setting. When neither is set the answer is "" and an error is logged: there is no built-in address.
    /// </summary>
    public static string GetAmsAdres()
    {
        var ams = NetHooks.ConfigString("ams_url");
        if (string.IsNullOrEmpty(ams))
        {
            ams = HttpSettings.GetServiceAddress();
            if (string.IsNullOrEmpty(ams))
            {
                Debuger.LogError("account-service address is not configured (\"ams_url\" and " + HttpSettings.ServiceAddressKey + " are empty)");
                return "";
            }
            return ams;
        }
        if (IsIPhone())
        {
            var candidate = NetHooks.AmsUrlExpired() ? Prefs.GetString("ams_url") : NetHooks.ConfigString("ams_url_ex");
            if (!string.IsNullOrEmpty(candidate)) return candidate;
        }
        return ams;
    }

    /// <summary>
    /// The device's own address: the last IPv4 or IPv6 unicast address of the network interfaces
    /// that are up, "" when there is none. Read from the interfaces, not a name lookup, so the main
    /// thread never waits on a resolver; found once per run.
    /// </summary>
    public static string GetAddressIP()
    {
        if (LocalAddress is { } hook) return hook() ?? "";
        if (s_cachedAddress is not null) return s_cachedAddress;
        var result = "";
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6) result = a.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException)
        {
            result = "";
        }
        return s_cachedAddress = result;
    }
}
