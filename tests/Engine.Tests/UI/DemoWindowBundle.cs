/*
 * Builds a real resource bundle from the repository's demo window for tests to load, in a
 * temporary folder of its own that is removed on Dispose. The constructor does all the work: it
 * registers the click target's type, copies the sources, runs the builder and sets BundlePath. A
 * test reads BundlePath while the object is alive and disposes it afterwards.
 */
using Engine.Scene;
using Tools.ResBuilder;

namespace Engine.Tests.UI;

/// <summary>The click target the demo window's template names: counts its calls.</summary>
public sealed class CountingWindowActions : Behaviour
{
    public int Confirmed;

    public void Confirm() => Confirmed++;
}

/// <summary>
/// Packs the repository's demo window (content/ui/DemoWindow.bundle: a window template and its
/// sprite sheet) with the builder into a temporary folder.
/// </summary>
public sealed class DemoWindowBundle : IDisposable
{
    /// <summary>
    /// Relative to the builder's bundle folder; it has to follow the source path
    /// ui/DemoWindow.bundle, with the extension changed to .resbin.
    /// </summary>
    public const string BundleName = "ui/DemoWindow.resbin";
    public const string TitleText = "欢迎 Welcome 勇者";
    public const int RowCount = 50;

    public DemoWindowBundle()
    {
        // Registered under the name the template uses, not the class name; Dispose does not undo
        // it.
        ComponentTypes.Register<CountingWindowActions>("WindowActions");
        Root = Path.Combine(Path.GetTempPath(), "demo-window-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        var source = Path.Combine(RepositoryRoot(), "content", "ui", "DemoWindow.bundle");
        var target = Path.Combine(content, "ui", "DemoWindow.bundle");
        Directory.CreateDirectory(target);
        // GetFiles lists the top level only, so files in a subfolder of the bundle would not be
        // packed.
        foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        var output = Path.Combine(Root, "out");
        ResBuilder.Build(new BuildOptions { ContentFolder = content, OutputFolder = output });
        BundlePath = Path.Combine(output, ResBuilder.BundleFolder, BundleName);
    }

    public string Root { get; }

    public string BundlePath { get; }

    public static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder; above the drive's root Parent is null, which ends
        // the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository (Game.sln) is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // A folder already gone raises DirectoryNotFoundException, which is an IOException, so a
        // second Dispose passes quietly.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
