namespace Client.Tests.UI;

/// <summary>Runs only where a virtual display can be made for the window.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))))
            Skip = "xvfb-run is not installed (Debian package xvfb): the window cannot be opened without a display";
    }
}
