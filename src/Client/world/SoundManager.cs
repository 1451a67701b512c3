using Client.Core;

namespace Client.World;

/// <summary>
/// The scene-sound switch and the music being played, by sound id. The audio itself (clips,
/// sources, fades) is not here yet: <see cref="mBgm"/> records what plays, in the order it started.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>The music ids playing, oldest first.</summary>
    public readonly List<int> mBgm = new();

    /// <summary>True once start-up readied the sound side.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Readies the sound side (start-up calls it once; nothing to load yet).</summary>
    public void Init() => IsInit = true;

    /// <summary>Whether scene sounds may play.</summary>
    public bool CanPlayScene { get; set; } = true;

    /// <summary>Plays the music of that id, looping (once: an id already playing stays as it is).</summary>
    public void AddBgm(int sundid)
    {
        if (!mBgm.Contains(sundid)) mBgm.Add(sundid);
    }

    /// <summary>The user-interface sound type of <see cref="PlaySound"/>.</summary>
    public const int SoundTypeUI = 1;

    /// <summary>One sound started by <see cref="PlaySound"/>.</summary>
    public readonly record struct PlayedSound(int Id, bool IsMutual, int Type);

    /// <summary>The sounds started, oldest first (a sound that was not allowed to play is not here).</summary>
    public readonly List<PlayedSound> mPlayed = new();

    /// <summary>
    /// Plays the sound of that id once on the source of <paramref name="type"/> (1 = user interface);
    /// <paramref name="isMutual"/> false plays it over whatever that source plays. Nothing plays
    /// while scene sounds are off.
    /// </summary>
    public void PlaySound(int sundid, bool isMutual, int type)
    {
        if (!CanPlayScene) return;
        mPlayed.Add(new PlayedSound(sundid, isMutual, type));
    }

    /// <summary>Stops and removes that music (at once for 0 seconds).</summary>
    public void DelBgm(int sundid, float delTime) => mBgm.Remove(sundid);
}
