namespace Client.Core;

/// <summary>Names of the four character jobs, taken from language texts 80020 to 80023 at first use.</summary>
public static class ClientDefine
{
    public static readonly string[] JOB_NAME =
    {
        ScriptBridge.Language(80020), ScriptBridge.Language(80021), ScriptBridge.Language(80022), ScriptBridge.Language(80023),
    };
}
