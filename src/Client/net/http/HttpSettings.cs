using Client.Core;
using System.Globalization;
using Engine.Storage;

namespace Client.Net.Http;

/// <summary>
/// The settings of the HTTP layer. Each reads the engine's key-value store under its key, falls
/// back to a value set in code (for a host or a test), then to its default. Secrets shared with
/// the services (the signing salt, the voice suffix) and the account-service address live here
/// and nowhere in the code paths; none of them is ever written to a log.
/// </summary>
public static class HttpSettings
{
    static HttpSettings() => StaticState.Register(typeof(HttpSettings));

    public const string SignSaltKey = "http_sign_salt";
    public const string VoiceSignSuffixKey = "http_voice_sign_suffix";
    public const string ServiceAddressKey = "http_service_address";
    public const string TestLogUrlKey = "http_test_log_url";
    public const string TimeoutKey = "http_timeout_ms";
    public const string StoredLogUrlKey = "httpmanager_log_url";

    public const string DefaultVoiceSignSuffix = "Wq8rLd2XhsP4nVy0bTe6KcJa";
    public const int DefaultTimeoutMs = 15000;

    /// <summary>The 9-character salt of the request signature; no default: signed requests are refused while it is missing.</summary>
    public static string? SignSalt { get; set; }

    public static string? VoiceSignSuffix { get; set; }

    /// <summary>The account-service address used when the game configuration has none. No built-in value.</summary>
    public static string? ServiceAddress { get; set; }

    /// <summary>The test-log endpoint; empty (the default) turns the test log off.</summary>
    public static string? TestLogUrl { get; set; }

    public static TimeSpan? Timeout { get; set; }

    public static string GetSignSalt() => Read(SignSaltKey, SignSalt, "");

    public static string GetVoiceSignSuffix() => Read(VoiceSignSuffixKey, VoiceSignSuffix, DefaultVoiceSignSuffix);

    public static string GetServiceAddress() => Read(ServiceAddressKey, ServiceAddress, "");

    public static string GetTestLogUrl() => Read(TestLogUrlKey, TestLogUrl, "");

    public static TimeSpan GetTimeout()
    {
        if (Prefs.HasKey(TimeoutKey))
        {
            var ms = Prefs.GetInt(TimeoutKey);
            if (ms > 0) return TimeSpan.FromMilliseconds(ms);
        }
        return Timeout is { } t && t > TimeSpan.Zero ? t : TimeSpan.FromMilliseconds(DefaultTimeoutMs);
    }

    private static string Read(string key, string? coded, string fallback)
    {
        var stored = Prefs.GetString(key);
        if (stored.Length > 0) return stored;
        return string.IsNullOrEmpty(coded) ? fallback : coded;
    }

    internal static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
