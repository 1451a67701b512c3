namespace Client.Net.Errors;

/// <summary>What to show for one server error code: the notice kind and the text.</summary>
public sealed class ErrStruct
{
    /// <summary>The notice kind the caller shows the text with; 4 (a function notice) for every entry the client makes itself.</summary>
    public int type;

    public string msg = "";
}
