namespace Client.Net.Errors;

/// <summary>
/// Where the scripts' texts for server error codes come from ("getNotification" on the Lua
/// side). Null means the scripts have no answer for the code.
/// </summary>
public interface IErrorTextSource
{
    ErrStruct? GetNotification(int code);
}
