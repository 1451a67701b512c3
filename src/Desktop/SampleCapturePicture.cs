using Client.UI;
using Engine.Scene;

namespace Desktop;

/// <summary>
/// For the sample windows shown with --demo-bundle: makes the window's child named by
/// <see cref="Picture"/> the user-interface root's capture picture (the game's root has none), so
/// the world camera's one-sixteenth picture shows behind a full-screen window. Registered under
/// the name "SampleCapturePicture"; the binding is dropped again when the window goes.
/// </summary>
public sealed class SampleCapturePicture : Behaviour
{
    public const string TypeName = "SampleCapturePicture";

    /// <summary>The path of the picture object under this one (it carries a raw image).</summary>
    public string Picture = "";

    private GameObject? _bound;

    public static void Register() => ComponentTypes.Register<SampleCapturePicture>(TypeName);

    protected override void Awake()
    {
        var found = Transform.Find(Picture);
        if (found is null)
        {
            Console.Error.WriteLine($"{TypeName}: no child {Picture} under {GameObject.Name}");
            return;
        }
        _bound = found.GameObject;
        UIRootManager.Instance.ScreenCaptureForTests = _bound;
    }

    protected override void OnDestroy()
    {
        if (_bound is not null && ReferenceEquals(UIRootManager.Instance.ScreenCaptureForTests, _bound)) UIRootManager.Instance.ScreenCaptureForTests = null;
    }
}
