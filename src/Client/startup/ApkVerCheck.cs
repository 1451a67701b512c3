using Client.Core;

namespace Client.Startup;

/// <summary>The app-package check (minimal): the tracking switch of its answer.</summary>
public sealed class ApkVerCheck : Singleton<ApkVerCheck>
{
    /// <summary>The answer's "ison", trimmed; empty before the answer.</summary>
    public static string isOn = "";

    /// <summary>True once the app-package answer said "ison" = "1".</summary>
    public static bool GetIsOn() => isOn == "1";
}
