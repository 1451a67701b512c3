using System.Net;
using Engine.Platform;

namespace Client;

/// <summary>The checks that outside input passes before it chooses where a request goes or a file lands.</summary>
public static class HttpAddressGuard
{
    /// <summary>
    /// An account-service address must be absolute and use https, unless its host is this machine:
    /// the password and the signature travel in the body.
    /// </summary>
    public static bool IsSafeServiceAddress(string url, out string error)
    {
        error = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = "invalid service address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri)) return true;
        error = "refusing plain http to a service that is not on this machine: " + uri.Host;
        return false;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// The full path of a file inside the data folder for a relative path, or null when the path is
    /// empty, rooted, climbs with "..", or would leave the folder by any other way.
    /// </summary>
    public static string? ResolveInDataFolder(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        if (Path.IsPathRooted(relative) || relative.Contains(':')) return null;
        var parts = relative.Split('/', '\\');
        if (parts.Any(p => p == "..")) return null;
        var root = Path.GetFullPath(AppInfo.DataPath);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
