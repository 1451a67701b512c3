using Engine.Assets;
using Engine.Audio;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The engine's voices on the Raylib sound device. A clip is decoded once into a sound; each voice
/// plays on an alias of it, so one-shots of one clip overlap. Raylib has no looping sound, so a
/// looped voice is started again when it has run out. Gain and pan come from the engine.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound?> _sounds = new();
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();

    /// <summary>Opens the device; null (and one line) when there is none, and the engine keeps its null backend.</summary>
    public static RaylibAudio? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Console.WriteLine("audio: no sound device, sounds are not played");
        return null;
    }

    public void Start(int voice, AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        if (Decoded(clip) is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        _voices[voice] = (alias, loop);
        Apply(alias, gain, pan, pitch);
        Raylib.PlaySound(alias);
    }

    public void Update(int voice, float gain, float pan, float pitch, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Apply(v.Alias, gain, pan, pitch);
        if (paused) Raylib.PauseSound(v.Alias);
        else if (!Raylib.IsSoundPlaying(v.Alias))
        {
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    // The engine's pan runs from -1 (left) to 1 (right); Raylib's from 1 (left) to 0 (right), 0.5 the centre.
    private static void Apply(Sound s, float gain, float pan, float pitch)
    {
        Raylib.SetSoundVolume(s, gain);
        Raylib.SetSoundPan(s, 0.5f - pan / 2);
        Raylib.SetSoundPitch(s, pitch);
    }

    private Sound? Decoded(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        clip.SetLoadState(AudioDataLoadState.Loading);
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Bytes);
        if (wave.SampleCount > 0)
        {
            sound = Raylib.LoadSoundFromWave(wave);
            clip.SetLoadState(AudioDataLoadState.Loaded, (int)wave.Channels, (int)wave.SampleRate, wave.SampleCount);
            Raylib.UnloadWave(wave);
        }
        else
        {
            clip.SetLoadState(AudioDataLoadState.Failed);
            Console.WriteLine($"audio: {clip.Name} could not be decoded");
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
