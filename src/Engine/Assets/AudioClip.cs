using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>Whether a clip's sound can be played yet.</summary>
public enum AudioDataLoadState
{
    NotLoaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>
/// An encoded sound (WAV, OGG, ...) with its format name. For a PCM WAV the channels, rate and
/// length are read from its header; for other formats they are 0 until a player decodes them.
/// </summary>
public sealed class AudioClip : Asset
{
    private byte[] _bytes;

    public AudioClip(string name, string format, byte[] bytes) : base(name)
    {
        Format = format;
        _bytes = bytes;
        if (format == "wav")
        {
            ReadWavHeader(bytes);
            LoadState = Frequency > 0 && Channels > 0 ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
        }
    }

    /// <summary>
    /// A WAV is loaded (or failed) once its header is read; other formats are not loaded until the
    /// audio host decodes them (<see cref="SetLoadState"/>), which also gives their length.
    /// </summary>
    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.NotLoaded;

    /// <summary>For the audio host: the state of its decoding, and what it learnt of the sound.</summary>
    public void SetLoadState(AudioDataLoadState state, int channels = 0, int frequency = 0, long samples = 0)
    {
        LoadState = state;
        if (state != AudioDataLoadState.Loaded || frequency <= 0) return;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public string Format { get; }

    public byte[] Bytes => _bytes;

    public int Channels { get; private set; }

    public int Frequency { get; private set; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Samples { get; private set; }

    /// <summary>Length in seconds, 0 when unknown.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    protected override void ReleaseData() => _bytes = [];

    private void ReadWavHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return;
        var pos = 12;
        var blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                Frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8) && blockAlign > 0)
            {
                var available = Math.Min(size, (uint)(b.Length - body));
                Samples = available / blockAlign;
                return;
            }
            if (size > (uint)(b.Length - body)) return;
            pos = body + (int)size + (int)(size & 1);
        }
    }
}
