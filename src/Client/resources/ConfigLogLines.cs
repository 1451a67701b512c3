namespace Client.Resources;

/// <summary>
/// The progress line written for each configuration pair. It lives outside the patchable
/// configuration class on purpose: scripts may replace the configuration's methods, but not the
/// rule that keeps the values of secret keys out of the log.
/// </summary>
public static class ConfigLogLines
{
    private static readonly string[] s_secretWords = ["key", "secret", "token", "pass", "pwd", "sign", "salt", "auth"];

    /// <summary>The line for one pair; the values of keys that look secret are not written.</summary>
    public static string Of(string key, string value) =>
        "包体内版本加载完毕==>" + key + " = " + (IsSecretKey(key) ? "(hidden)" : value);

    public static bool IsSecretKey(string key)
    {
        foreach (var w in s_secretWords)
            if (key.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
