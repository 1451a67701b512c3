using Engine.Scene;

namespace Desktop;

/// <summary>
/// The actions the demo window's template binds its controls to, under the registered name
/// "WindowActions": the host prints each one, so a click on the window shows in the console.
/// </summary>
public sealed class DemoWindowActions : Behaviour
{
    public const string TypeName = "WindowActions";

    public static void Register() => ComponentTypes.Register<DemoWindowActions>(TypeName);

    public void Confirm() => Console.WriteLine($"{GameObject.Name}: confirmed");
}
