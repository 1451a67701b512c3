namespace Engine.Storage;

internal static class IoError
{
    /// <summary>What a failed file or folder operation says, in a few words, for one-line reports.</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };
}
