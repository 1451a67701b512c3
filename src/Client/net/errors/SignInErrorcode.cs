namespace Client.Net.Errors;

/// <summary>Server error codes that the built-in table leaves to the scripts' texts.</summary>
public enum SignInErrorcode
{
    DailyPray_CostLimit = 23902,
}
