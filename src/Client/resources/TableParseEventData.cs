namespace Client.Resources;

/// <summary>One background table parse: the table's name, its text, the routine and the result.</summary>
public sealed class TableParseEventData
{
    public string strName = "";
    public string content = "";
    public eTableParseType type;
    public Action<string, object[]?>? callback;
    public object[]? param;
}
