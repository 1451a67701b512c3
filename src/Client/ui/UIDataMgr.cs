using Client.Core;

namespace Client.UI;

/// <summary>Helpers of the user-interface data layer (minimal): digests and the wall clock.</summary>
public static class UIDataMgr
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string text) => TextDigest.Md5Hex(text);

    /// <summary>Time since 1970-01-01 UTC, in whole milliseconds (true) or seconds (false), rounded.</summary>
    public static long GetMilliseconds(bool milliseconds) => UnixClock.Now(milliseconds);
}
