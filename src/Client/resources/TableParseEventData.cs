namespace Client.Resources;

/// <summary>One background table parse: the table's name, its text, the routine and the result.</summary>
public sealed class TableParseEventData
{
    public string strName = "";
    public string content = "";

    /// <summary>The text's UTF-8 bytes when the job is to decode them itself (then <see cref="content"/> is filled on the job).</summary>
    public byte[]? contentBytes;
    public eTableParseType type;
    public Action<string, object[]?>? callback;
    public object[]? param;
}
