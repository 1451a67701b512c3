namespace Client.Net.Errors;

/// <summary>Server error codes that the built-in table leaves to the scripts' texts.</summary>
public enum GiftErrorCode
{
    Gift_error_begin = 1300,
    GiftCodeServerError = 1310,
    GiftCodeInvaild = 1311,
    GiftCodeHasUsed = 1312,
}
