/*
 * Checks how audio sources turn clips, volumes and positions into the voices a backend is told to
 * play. Each test that plays sound starts a TestEngine, installs a recording NullAudioBackend
 * through Backend, builds a listener or source, and steps time by hand with engine.Frame. The
 * results are read back from the recorder's Playing list and its Events. Clips come from Wav,
 * which builds small files in memory so that their lengths are exact and frame steps can be
 * matched against them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Audio;

public class AudioTest
{
    // A mono 16-bit PCM WAV of the given length at 1,000 frames a second.
    private static AudioClip Wav(string name, float seconds)
    {
        // A clip of 0.5 seconds gives 500 frames, so 1,000 bytes of samples after the 44-byte
        // header. The samples stay zero, since only length and format matter here.
        var frames = (int)(seconds * 1000);
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes, which are the tag and this field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 1000);
        // Bytes per second must agree with the other fields: 1,000 frames of one 2-byte sample
        // make 2,000.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 2000);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(frames * 2));
        return new AudioClip(name, "wav", b);
    }

    /// <summary>
    /// Replaces the static AudioSystem.Backend, so a test calls it before its sources start;
    /// otherwise their voices would not reach the returned recorder.
    /// </summary>
    private static NullAudioBackend Backend()
    {
        var backend = new NullAudioBackend();
        AudioSystem.Backend = backend;
        return backend;
    }

    [Fact]
    public void ThreeOneShotsOverlapOnOneSourceAndEndWithTheirClips()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var heard = Backend();
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = new GameObject("Gun").AddComponent<AudioSource>();
        source.Volume = 0.8f;
        var shot = Wav("shot", 0.5f);
        source.PlayOneShot(shot);
        engine.Frame(0.25);
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(Wav("shell", 1), 0.25f);
        // Each gain is the source's volume times the shot's own scale: 0.8 × 1, 0.8 × 0.5 and 0.8
        // × 0.25, in starting order.
        Assert.Equal(new[] { 0.8f, 0.4f, 0.2f }, heard.Playing.Select(h => h.Gain));
        // IsPlaying follows the source's main clip, so one-shots alone leave it false.
        Assert.False(source.IsPlaying);

        engine.Frame(0.25); // the first shot ends
        Assert.Equal(new[] { "shot", "shell" }, heard.Playing.Select(h => h.Clip));
        // The second shot began at 0.25 and lasts 0.5, so it ends now, at 0.75; the shell would
        // run on to 1.25.
        engine.Frame(0.25);
        Assert.Equal(new[] { "shell" }, heard.Playing.Select(h => h.Clip));
        source.Stop();
        Assert.Empty(heard.Playing);
        // A clip that runs out is recorded as a stop just like one cut off by Stop, which accounts
        // for only the last entry.
        Assert.Equal(new[] { "start shot", "start shot", "start shell", "stop shot", "stop shot", "stop shell" }, heard.Events);
    }

    /// <summary>
    /// Gain falls in a straight line from 1 at min to 0 at max, and blend sets how much of that
    /// fall applies. At 8.5 the fall is 7.5 / 10, leaving 0.25; at 6 with blend 0.5 it is 0.5 ×
    /// 0.5, leaving 0.75. Pan is the side, 1 or -1, times blend, and 0 when both stand on one spot.
    /// </summary>
    [Theory]
    // distance, blend, min, max, gain, pan (the source on the listener's right at that distance)
    [InlineData(0f, 1f, 1f, 11f, 1f, 0f)]
    [InlineData(1f, 1f, 1f, 11f, 1f, 1f)]
    [InlineData(6f, 1f, 1f, 11f, 0.5f, 1f)]
    [InlineData(8.5f, 1f, 1f, 11f, 0.25f, 1f)]
    [InlineData(11f, 1f, 1f, 11f, 0f, 1f)]
    [InlineData(500f, 1f, 1f, 11f, 0f, 1f)]
    [InlineData(6f, 0.5f, 1f, 11f, 0.75f, 0.5f)]
    [InlineData(500f, 0f, 1f, 11f, 1f, 0f)]
    [InlineData(-6f, 1f, 1f, 11f, 0.5f, -1f)]
    public void AttenuationAndPan(float x, float blend, float min, float max, float gain, float pan)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var heard = Backend();
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        // Listener and source share the height 2, so the distance between them is just the size of
        // x.
        ears.Transform.Position = new Vector3(0, 2, 0);
        var source = new GameObject("Bell").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(x, 2, 0);
        source.SpatialBlend = blend;
        source.MinDistance = min;
        source.MaxDistance = max;
        source.Clip = Wav("bell", 5);
        source.Loop = true;
        source.Play();
        engine.Frame(0.1);
        var h = Assert.Single(heard.Playing);
        Assert.Equal(gain, h.Gain, 4);
        Assert.Equal(pan, h.Pan, 4);
        Assert.True(h.Loop);
    }

    [Fact]
    public void AFarListenerSilences3DSourcesNot2DOnesAndTurningSwapsThePan()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var heard = Backend();
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        var flat = new GameObject("Music").AddComponent<AudioSource>();
        var placed = new GameObject("Fire").AddComponent<AudioSource>();
        placed.SpatialBlend = 1;
        placed.MaxDistance = 20;
        placed.Transform.Position = new Vector3(5, 0, 0);
        flat.Clip = placed.Clip = Wav("loop", 2);
        flat.Loop = placed.Loop = true;
        flat.Play();
        placed.Play();
        engine.Frame(0.1);
        Assert.True(heard.Playing.All(h => h.Gain > 0));
        // Voices are listed in starting order, so index 0 is the flat source and index 1 the
        // placed one.
        Assert.Equal(1, heard.Playing[1].Pan, 4);

        // Half a turn about y points the listener's right along -x, so the unmoved source is now
        // on its left.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        engine.Frame(0.1);
        Assert.Equal(-1, heard.Playing[1].Pan, 4);

        ears.Transform.Position = new Vector3(1000, 0, 0);
        engine.Frame(0.1);
        Assert.Equal(1f, heard.Playing[0].Gain);
        // At 995 units, far past the maximum of 20, the voice is silent but stays in the list and
        // keeps running.
        Assert.Equal(0f, heard.Playing[1].Gain);
        Assert.True(flat.IsPlaying && placed.IsPlaying);
        Assert.Equal(0.3f, flat.Time, 3);

        flat.Mute = true;
        AudioListener.Volume = 0.5f;
        placed.Transform.Position = ears.Transform.Position;
        engine.Frame(0.1);
        // Muting zeroes the gain without ending the voice. The placed source now stands on the
        // listener, so its full gain is scaled only by the listener volume of 0.5.
        Assert.Equal(new[] { 0f, 0.5f }, heard.Playing.Select(h => h.Gain));
        // Deactivating the object drops its voice at once, with no frame in between.
        flat.GameObject.SetActive(false);
        Assert.Single(heard.Playing);
    }

    [Fact]
    public void LoadStatesAndPlayOnAwake()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var wav = Wav("ok", 1.5f);
        Assert.Equal(AudioDataLoadState.Loaded, wav.LoadState);
        Assert.Equal(1.5f, wav.Length, 3);
        // Ten bytes cannot hold even the 44-byte header, so the clip reports failure instead of
        // throwing.
        Assert.Equal(AudioDataLoadState.Failed, new AudioClip("bad", "wav", new byte[10]).LoadState);
        var ogg = new AudioClip("song", "ogg", new byte[100]);
        Assert.Equal(AudioDataLoadState.NotLoaded, ogg.LoadState);
        ogg.SetLoadState(AudioDataLoadState.Loading);
        Assert.Equal(AudioDataLoadState.Loading, ogg.LoadState);
        // Length comes from the reported numbers, not the bytes: 132,300 frames at 44,100 a second
        // are 3 seconds.
        ogg.SetLoadState(AudioDataLoadState.Loaded, 2, 44100, 44100 * 3);
        Assert.Equal(3, ogg.Length, 3);

        var heard = Backend();
        var go = new GameObject("Ambience");
        // The object is inactive while the source is added, so the clip is in place before
        // activation starts it.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = wav;
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal("ok", heard.Playing.Single().Clip);
        // Four half-second frames make 2 seconds, past the clip's 1.5.
        for (var i = 0; i < 4; i++) engine.Frame(0.5);
        Assert.False(s.IsPlaying);
        Assert.Empty(heard.Playing);
    }
}
