using System.Globalization;
using Engine.Assets;
using Engine.Audio;

namespace Desktop;

/// <summary>
/// Hands the engine's voices on to the backend in use (the sound device, or the null backend when
/// there is none) and keeps what each voice was last given, so the host can say at the end of a
/// run what it played and how loud: one line a voice, in the order they started,
/// "audio: CLIP gain G pan P[ loop]", gain and pan as the engine last worked them out (distance
/// attenuation and volume included).
/// </summary>
internal sealed class AudioReport(IAudioBackend inner) : IAudioBackend
{
    private readonly List<int> _order = new();
    private readonly Dictionary<int, (string Clip, float Gain, float Pan, bool Loop)> _heard = new();

    public void Start(int voice, AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        if (!_heard.ContainsKey(voice)) _order.Add(voice);
        _heard[voice] = (clip.Name, gain, pan, loop);
        inner.Start(voice, clip, gain, pan, pitch, loop);
    }

    public void Update(int voice, float gain, float pan, float pitch, bool paused)
    {
        if (_heard.TryGetValue(voice, out var h)) _heard[voice] = h with { Gain = gain, Pan = pan };
        inner.Update(voice, gain, pan, pitch, paused);
    }

    public void Stop(int voice) => inner.Stop(voice);

    /// <summary>The lines of the voices heard so far.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var voice in _order)
        {
            var (clip, gain, pan, loop) = _heard[voice];
            yield return string.Create(CultureInfo.InvariantCulture, $"audio: {clip} gain {gain:0.000} pan {pan:0.000}{(loop ? " loop" : "")}");
        }
    }
}
