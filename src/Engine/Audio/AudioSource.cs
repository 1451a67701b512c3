using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Hears the sources: its position and right-hand axis give each 3-D source its distance and
/// pan. The last listener to become live is the one used.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_live = new();

    /// <summary>The master volume, 0..1.</summary>
    public static float Volume { get; set; } = 1;

    /// <summary>Pauses every source while true.</summary>
    public static bool Pause { get; set; }

    public static AudioListener? Current => s_live.Count > 0 ? s_live[^1] : null;

    protected override void OnEnable() => s_live.Add(this);

    protected override void OnDisable() => s_live.Remove(this);

    internal static void Reset()
    {
        s_live.Clear();
        Volume = 1;
        Pause = false;
    }
}

/// <summary>
/// Plays clips from a place in the scene: its own clip (<see cref="Play"/>, looped or not) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>). Each frame the engine works out
/// what is heard of every voice (see <see cref="AudioMix"/>) and hands it to the audio backend.
/// </summary>
public sealed class AudioSource : Behaviour, ILiveListed
{
    internal readonly List<Voice> Voices = new();
    int ILiveListed.LiveSlot { get; set; } = -1;
    private float _volume = 1;
    private float _pitch = 1;
    private float _spatialBlend;
    private float _min = 1;
    private float _max = 500;
    private bool _awoken;

    public AudioClip? Clip { get; set; }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Speed and pitch together, above 0 (3 at most).</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3); }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0: heard the same anywhere (2-D); 1: attenuated and panned by place (3-D); between, a mix.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0, 1); }

    /// <summary>Within this distance a 3-D source is heard at full volume.</summary>
    public float MinDistance { get => _min; set => _min = Math.Max(0, value); }

    /// <summary>From this distance on a 3-D source is silent.</summary>
    public float MaxDistance { get => _max; set => _max = Math.Max(0.0001f, value); }

    /// <summary>Whether its own clip plays.</summary>
    public bool IsPlaying => Voices.Exists(v => !v.OneShot);

    /// <summary>Seconds into its own clip.</summary>
    public float Time => Voices.Find(v => !v.OneShot)?.Time ?? 0;

    /// <summary>Plays its own clip from the start (again, if it played).</summary>
    public void Play()
    {
        StopOwn();
        if (Clip is null) return;
        Start(new Voice(Clip, 1, oneShot: false, loop: Loop));
    }

    /// <summary>Stops its own clip and the one-shots.</summary>
    public void Stop()
    {
        foreach (var v in Voices) AudioSystem.End(v);
        Voices.Clear();
    }

    /// <summary>Plays a clip once beside whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Start(new Voice(clip, Math.Max(0, volumeScale), oneShot: true, loop: false));
    }

    private void Start(Voice v)
    {
        if (!IsActiveAndEnabled) return;
        Voices.Add(v);
        AudioSystem.Begin(this, v);
    }

    private void StopOwn()
    {
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            if (Voices[i].OneShot) continue;
            AudioSystem.End(Voices[i]);
            Voices.RemoveAt(i);
        }
    }

    protected override void OnEnable()
    {
        AudioSystem.Add(this);
        if (!_awoken && PlayOnAwake && Clip is not null) Play();
        _awoken = true;
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Remove(this);
    }
}

/// <summary>One sound playing on a source.</summary>
internal sealed class Voice(AudioClip clip, float scale, bool oneShot, bool loop)
{
    private static int s_next;

    public readonly int Id = Interlocked.Increment(ref s_next);
    public readonly AudioClip Clip = clip;
    public readonly float Scale = scale;
    public readonly bool OneShot = oneShot;
    public readonly bool Loop = loop;
    public float Time;
}

/// <summary>
/// What is heard of a source. The 3-D part falls off in a straight line: full volume up to the
/// minimum distance, silent from the maximum distance on,
/// <c>gain3D = clamp(1 - (d - min) / (max - min), 0, 1)</c>, with d the distance to the listener
/// (no listener: d = 0). The heard gain is <c>lerp(1, gain3D, spatialBlend)</c>, times the volume,
/// the one-shot's scale and the master volume; a muted source gives 0. Pan is the side of the
/// listener the source is on, <c>dot(direction to the source, listener's right) × spatialBlend</c>,
/// from -1 (left) to 1 (right); 0 at the listener itself.
/// </summary>
public static class AudioMix
{
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min) return 1;
        if (distance >= max || max <= min) return 0;
        return 1 - (distance - min) / (max - min);
    }

    public static (float Gain, float Pan) Of(AudioSource source, AudioListener? listener, float scale = 1)
    {
        var blend = source.SpatialBlend;
        float pan = 0, gain3D = 1;
        if (listener is not null && blend > 0)
        {
            var offset = source.Transform.Position - listener.Transform.Position;
            var d = offset.Length();
            gain3D = Attenuation(d, source.MinDistance, source.MaxDistance);
            if (d > 1e-6f)
            {
                var right = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
                pan = Math.Clamp(Vector3.Dot(offset / d, right), -1, 1) * blend;
            }
        }
        var gain = (1 + (gain3D - 1) * blend) * source.Volume * scale * AudioListener.Volume;
        return (source.Mute ? 0 : gain, pan);
    }
}
