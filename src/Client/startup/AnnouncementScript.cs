using Engine.Scene;

namespace Client.Startup;

/// <summary>
/// The start-up announcement panel. Only whether it is open is kept so far (the window manager
/// asks before NPC dialogues): the panel's content comes with the start-up chain.
/// </summary>
public sealed class AnnouncementScript : Behaviour
{
    private static AnnouncementScript? s_instance;

    /// <summary>The announcement panel exists and is active.</summary>
    public static bool IsAnnounceMentOpen => s_instance.IsAlive() && s_instance.GameObject.ActiveInHierarchy;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
