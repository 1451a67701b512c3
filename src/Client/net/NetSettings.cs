using System.Text.Json;
using Client.Core;

namespace Client.Net;

/// <summary>
/// The values the client shares with the game server for the frame cipher: the key that unwraps
/// the key table's entries, the constant mixed into every check value, and the key table itself.
/// They live in one settings file ("net-settings.json") that the client and the test server both
/// read, so they are never built into either side. The cipher is obfuscation, not security.
/// </summary>
public sealed class NetSettings
{
    static NetSettings() => StaticState.Register(typeof(NetSettings));

    public const string FileName = "net-settings.json";

    /// <summary>The unwrapping key used when the settings file gives none.</summary>
    public const string DefaultUnwrapKey = "m#Kv9(pT~a2;Lw+e";

    /// <summary>The check-value constant used when the settings file gives none.</summary>
    public const uint DefaultXorConstant = 0x5AC3E71Du;

    private static volatile NetSettings s_current = new();

    /// <summary>16 ASCII characters: the XXTEA key under which the key table's entries are wrapped.</summary>
    public string UnwrapKey { get; init; } = DefaultUnwrapKey;

    /// <summary>XORed into every check value.</summary>
    public uint XorConstant { get; init; } = DefaultXorConstant;

    /// <summary>Entry i (1-based) of the key table is element i − 1: a Base64 text of a wrapped key.</summary>
    public IReadOnlyList<string> KeyTable { get; init; } = Array.Empty<string>();

    /// <summary>The settings in force for the game connection.</summary>
    public static NetSettings Current
    {
        get => s_current;
        set => s_current = value ?? new NetSettings();
    }

    /// <summary>
    /// Reads a settings file. A missing file gives the defaults; a file that cannot be read or
    /// holds a bad value is logged as an error and gives the defaults for what it got wrong.
    /// </summary>
    public static NetSettings Load(string path, Action<string>? logError = null)
    {
        logError ??= Debuger.LogError;
        if (!File.Exists(path)) return new NetSettings();
        try
        {
            return Parse(File.ReadAllText(path), logError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError("net settings: cannot read " + path + ": " + e.Message);
            return new NetSettings();
        }
    }

    /// <summary>Parses the settings text; see <see cref="Load"/> for bad values.</summary>
    public static NetSettings Parse(string json, Action<string>? logError = null)
    {
        logError ??= Debuger.LogError;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            logError("net settings: not valid JSON: " + e.Message);
            return new NetSettings();
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                logError("net settings: the file must hold one JSON object");
                return new NetSettings();
            }

            var unwrap = DefaultUnwrapKey;
            if (root.TryGetProperty("unwrapKey", out var u))
            {
                var text = u.ValueKind == JsonValueKind.String ? u.GetString() : null;
                if (IsValidUnwrapKey(text)) unwrap = text!;
                else logError("net settings: \"unwrapKey\" must be 16 ASCII characters; using the default");
            }

            var xor = DefaultXorConstant;
            if (root.TryGetProperty("xorConstant", out var x))
            {
                if (!TryReadUInt32(x, out xor))
                {
                    xor = DefaultXorConstant;
                    logError("net settings: \"xorConstant\" must be an unsigned 32-bit number (or \"0x\" hex text); using the default");
                }
            }

            var table = new List<string>();
            if (root.TryGetProperty("keyTable", out var t))
            {
                if (t.ValueKind != JsonValueKind.Array) logError("net settings: \"keyTable\" must be an array of texts");
                else
                {
                    foreach (var e in t.EnumerateArray())
                        table.Add(e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "");
                }
            }

            return new NetSettings { UnwrapKey = unwrap, XorConstant = xor, KeyTable = table };
        }
    }

    public static bool IsValidUnwrapKey(string? key) => key is { Length: 16 } && key.All(c => c >= 0x20 && c < 0x7F);

    private static bool TryReadUInt32(JsonElement e, out uint value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetUInt32(out value);
        if (e.ValueKind != JsonValueKind.String) return false;
        var s = e.GetString() ?? "";
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return uint.TryParse(s.AsSpan(2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out value);
        return uint.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
