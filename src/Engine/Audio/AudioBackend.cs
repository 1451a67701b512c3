using Engine.Assets;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>Where the engine's voices are heard: the desktop's sound device, or <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>A voice starts: clip, gain 0..1, pan -1..1, pitch, loop.</summary>
    void Start(int voice, AudioClip clip, float gain, float pan, float pitch, bool loop);

    /// <summary>The voice's gain, pan or pitch changed, or it was paused or resumed.</summary>
    void Update(int voice, float gain, float pan, float pitch, bool paused);

    void Stop(int voice);
}

/// <summary>What would be heard, recorded: the voices playing now and the starts and stops so far.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public sealed record Heard(int Voice, string Clip, float Gain, float Pan, float Pitch, bool Loop, bool Paused);

    private readonly Dictionary<int, Heard> _playing = new();

    /// <summary>The voices playing, in the order they started.</summary>
    public IReadOnlyList<Heard> Playing => _playing.Values.OrderBy(h => h.Voice).ToArray();

    /// <summary>"start CLIP", "stop CLIP" in order.</summary>
    public List<string> Events { get; } = new();

    public void Start(int voice, AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        _playing[voice] = new Heard(voice, clip.Name, gain, pan, pitch, loop, false);
        Events.Add("start " + clip.Name);
    }

    public void Update(int voice, float gain, float pan, float pitch, bool paused)
    {
        if (_playing.TryGetValue(voice, out var h)) _playing[voice] = h with { Gain = gain, Pan = pan, Pitch = pitch, Paused = paused };
    }

    public void Stop(int voice)
    {
        if (_playing.Remove(voice, out var h)) Events.Add("stop " + h.Clip);
    }
}

/// <summary>
/// Runs the sources each frame after the particles: every voice's time goes on by the real delta
/// times its pitch (a voice that is not looped ends after its clip's length), and its gain and pan
/// are worked out again (<see cref="AudioMix"/>) and handed to <see cref="Backend"/>.
/// </summary>
public static class AudioSystem
{
    private static readonly LiveList<AudioSource> s_sources = new();
    private static IAudioBackend s_backend = new NullAudioBackend();

    /// <summary>The backend in use; the null one unless the host sets another.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new NullAudioBackend();
    }

    internal static void Add(AudioSource s) => s_sources.Add(s);

    internal static void Remove(AudioSource s) => s_sources.Remove(s);

    internal static void Begin(AudioSource s, Voice v)
    {
        var (gain, pan) = AudioMix.Of(s, AudioListener.Current, v.Scale);
        try { s_backend.Start(v.Id, v.Clip, gain, pan, s.Pitch, v.Loop); }
        catch (Exception e) { EngineLog.Error($"audio: {v.Clip.Name} could not start: {e.Message}"); }
    }

    internal static void End(Voice v)
    {
        try { s_backend.Stop(v.Id); }
        catch (Exception e) { EngineLog.Error($"audio: {v.Clip.Name} could not stop: {e.Message}"); }
    }

    internal static void Update(float realDelta)
    {
        var listener = AudioListener.Current;
        var paused = AudioListener.Pause;
        for (var i = 0; i < s_sources.Count; i++)
        {
            var s = s_sources[i];
            var voices = s.Voices;
            for (var j = voices.Count - 1; j >= 0; j--)
            {
                var v = voices[j];
                if (!paused) v.Time += realDelta * s.Pitch;
                var length = v.Clip.Length;
                if (!v.Loop && length > 0 && v.Time >= length)
                {
                    End(v);
                    voices.RemoveAt(j);
                    continue;
                }
                if (v.Loop && length > 0) v.Time %= length;
                var (gain, pan) = AudioMix.Of(s, listener, v.Scale);
                try { s_backend.Update(v.Id, gain, pan, s.Pitch, paused); }
                catch (Exception e) { EngineLog.Error($"audio: {v.Clip.Name} could not update: {e.Message}"); }
            }
        }
    }

    internal static void Reset()
    {
        s_sources.Clear();
        s_backend = new NullAudioBackend();
        AudioListener.Reset();
    }
}
