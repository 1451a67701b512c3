namespace Client.Net.Http;

/// <summary>
/// The fields of a form post in the order they were added: plain text fields and file parts.
/// A form with a file part goes as multipart, any other as URL-encoded.
/// </summary>
public sealed class HttpForm
{
    public sealed record Field(string Key, string Value);

    public sealed record FilePart(string Key, byte[] Data, string FileName, string MimeType);

    private readonly List<object> _parts = new();

    public IReadOnlyList<object> Parts => _parts;

    public bool IsMultipart => _parts.Exists(p => p is FilePart);

    public HttpForm AddField(string key, string? value)
    {
        _parts.Add(new Field(key, value ?? ""));
        return this;
    }

    public HttpForm AddField(string key, long value) => AddField(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public HttpForm AddBinaryData(string key, byte[]? data, string? fileName, string mimeType = "multipart/form-data")
    {
        _parts.Add(new FilePart(key, data ?? Array.Empty<byte>(), fileName ?? "", mimeType));
        return this;
    }

    public IEnumerable<Field> Fields => _parts.OfType<Field>();

    public IEnumerable<FilePart> Files => _parts.OfType<FilePart>();
}
