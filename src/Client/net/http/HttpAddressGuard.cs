using System.Net;

namespace Client.Net.Http;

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
}
