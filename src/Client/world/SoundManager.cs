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

    /// <summary>Whether scene sounds may play.</summary>
    public bool CanPlayScene { get; set; } = true;

    /// <summary>Plays the music of that id, looping (once: an id already playing stays as it is).</summary>
    public void AddBgm(int sundid)
    {
        if (!mBgm.Contains(sundid)) mBgm.Add(sundid);
    }

    /// <summary>Stops and removes that music (at once for 0 seconds).</summary>
    public void DelBgm(int sundid, float delTime) => mBgm.Remove(sundid);
}
