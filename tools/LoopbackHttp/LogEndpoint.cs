using System.Collections.Concurrent;
using System.Text.Json;

namespace LoopbackHttp;

/// <summary>
/// The log endpoint stand-in: records every post (its form fields, the parsed "info" records and
/// any file parts) so that tests can look at tracking points, error uploads and feedback forms.
/// </summary>
public sealed class LogEndpoint
{
    /// <summary>One post: the raw request, its fields in order, its file parts, and the "info" value when it has one.</summary>
    public sealed record Post(LoopbackRequest Request, IReadOnlyList<FormParser.Part> Fields, IReadOnlyList<FormParser.Part> Files, string? Info)
    {
        /// <summary>The members of each object of the "info" array, as texts (null for JSON null); empty when "info" is not such an array.</summary>
        public IReadOnlyList<IReadOnlyDictionary<string, string?>> InfoRecords => ParseInfo(Info);

        public string? Field(string name) => Fields.FirstOrDefault(f => f.Name == name)?.Text;
    }

    private readonly ConcurrentQueue<Post> _posts = new();

    public ScenarioSwitches Scenarios { get; } = new();

    /// <summary>The request type under which the log endpoint's scenario is set.</summary>
    public const int ScenarioType = 8;

    public IReadOnlyList<Post> Posts => _posts.ToArray();

    public async Task<LoopbackResponse> Handle(LoopbackRequest request, CancellationToken stop)
    {
        var scenario = Scenarios.For(ScenarioType);
        if (scenario.Delay > TimeSpan.Zero) await Task.Delay(scenario.Delay, stop).ConfigureAwait(false);
        _posts.Enqueue(Parse(request));
        if (scenario.FailStatus is int status) return LoopbackResponse.Text(status, "scenario failure");
        if (scenario.MalformedBody) return LoopbackResponse.Json("<html>");
        return LoopbackResponse.Json("{\"status\":\"ok\"}");
    }

    public static Post Parse(LoopbackRequest request)
    {
        var fields = new List<FormParser.Part>();
        var files = new List<FormParser.Part>();
        if (FormParser.Boundary(request.ContentType) is { } boundary && request.ContentType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var part in FormParser.ParseMultipart(request.Body, boundary))
            {
                if (part.FileName is null) fields.Add(part);
                else files.Add(part);
            }
        }
        else
        {
            foreach (var (k, v) in FormParser.ParseUrlEncoded(request.BodyText)) fields.Add(new FormParser.Part(k, null, null, System.Text.Encoding.UTF8.GetBytes(v)));
        }
        var info = fields.FirstOrDefault(f => f.Name == "info")?.Text;
        return new Post(request, fields, files, info);
    }

    private static IReadOnlyList<IReadOnlyDictionary<string, string?>> ParseInfo(string? info)
    {
        var result = new List<IReadOnlyDictionary<string, string?>>();
        if (string.IsNullOrEmpty(info)) return result;
        try
        {
            using var doc = JsonDocument.Parse(info);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return result;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var record = new Dictionary<string, string?>(StringComparer.Ordinal);
                foreach (var p in item.EnumerateObject()) record[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetRawText();
                result.Add(record);
            }
        }
        catch (JsonException)
        {
        }
        return result;
    }
}
