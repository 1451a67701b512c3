namespace Client.Net;

/// <summary>
/// What the connection asks of the scripts. The Lua bridge supplies the real one; until it is set
/// nothing is handed to the scripts and every query answers "no answer", so callers keep their defaults.
/// </summary>
public interface INetLuaSink
{
    /// <summary>Calls the script function "GetData" with the message key; the script reads <see cref="NetWorkUtils.msgGet"/>.</summary>
    void GetData(int key);

    /// <summary>"GetBackgroundTimeoutCount": the allowed seconds in the background, or 0 for no answer.</summary>
    int GetBackgroundTimeoutCount();

    /// <summary>The language text of <paramref name="id"/>, or null for no answer.</summary>
    string? GetLanguageText(int id);

    /// <summary>The key table from "GetEncryptKeyCount" and "GetEncryptKey" (entry i at index i − 1), or null for no answer.</summary>
    IReadOnlyList<string?>? GetEncryptKeyTable();
}
