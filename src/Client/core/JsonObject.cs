using System.Globalization;
using System.Text.Json;

namespace Client.Core;

/// <summary>A small JSON object read from a JSON text; members are read from their text form.</summary>
public sealed class JsonObject
{
    private readonly Dictionary<string, string?> _members = new(StringComparer.Ordinal);

    public JsonObject(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _members[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
        }
    }

    /// <summary>The member's integer; 0 when it is missing or not an integer.</summary>
    public int GetInt(string key) =>
        _members.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The member's text; "" when it is missing or null.</summary>
    public string GetString(string key) => _members.TryGetValue(key, out var v) && v is not null ? v : "";
}
