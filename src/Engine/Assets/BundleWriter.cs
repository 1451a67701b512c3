/*
 * Collects named entries in memory and lays them out as one byte array: header, index, then the
 * entries' data end to end. The Add methods all feed one sorted dictionary, and ToArray walks it
 * twice, once for the index and once for the data. ToArray leaves the entries as they are, so more
 * can be added and it can be called again. The result has to satisfy BundleIndex.Parse, so a
 * change of layout must be made on both sides.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Writes a ".resbin" bundle. Entries are stored in name order, so the same content always
/// gives the same bytes. Names must be unique within the bundle.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Ordinal order does not depend on the culture or on the order of the Add calls, which keeps
    /// the output repeatable.
    /// </summary>
    private readonly SortedDictionary<string, (EntryKind Kind, byte[] Data)> _entries = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        CheckName(bundleName, "bundle name");
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    public BundleWriter Add(EntryKind kind, string name, byte[] data)
    {
        CheckName(name, "entry name");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        // The array is kept by reference, so changes the caller makes to it before ToArray end up
        // in the bundle.
        if (!_entries.TryAdd(name, (kind, data))) throw new ArgumentException($"the bundle {BundleName} already has an entry \"{name}\"", nameof(name));
        return this;
    }

    public BundleWriter AddText(string name, string text) => Add(EntryKind.Text, name, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddSpriteSheet(string name, byte[] png, IEnumerable<SpriteRect> sprites) =>
        Add(EntryKind.SpriteSheet, name, EntryPayloads.EncodeSpriteSheet(png, sprites));

    public BundleWriter AddSound(string name, string format, byte[] data) =>
        Add(EntryKind.Sound, name, EntryPayloads.EncodeSound(format, data));

    /// <summary>A glTF 2.0 binary model.</summary>
    public BundleWriter AddModel(string name, byte[] glb) => Add(EntryKind.Model, name, glb);

    /// <summary>An animation clip, animator controller or material as our JSON (<see cref="MediaJson"/>).</summary>
    public BundleWriter AddJson(EntryKind kind, string name, byte[] json) =>
        kind is EntryKind.AnimationClip or EntryKind.AnimatorController or EntryKind.Material or EntryKind.Template
            ? Add(kind, name, json)
            : throw new ArgumentException($"{kind} is not a JSON entry", nameof(kind));

    public byte[] ToArray()
    {
        using var index = new MemoryStream();
        WriteName(index, BundleName);
        // Offsets are stored inside the index, so its size must be known before it is written. A
        // bundle "a" with one entry "b" has an index of 3 + 24 = 27 bytes, which puts the first
        // data at 32 + 27 = 59.
        var dataStart = BundleFormat.HeaderSize + IndexLength();
        long offset = dataStart;
        // One buffer serves each entry; its 20 bytes are fully overwritten every round.
        Span<byte> num = stackalloc byte[20];
        foreach (var (name, (kind, data)) in _entries)
        {
            index.WriteByte((byte)kind);
            WriteName(index, name);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(num[8..], (ulong)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(num[16..], Crc32.Compute(data));
            index.Write(num);
            offset += data.Length;
        }
        var indexBytes = index.ToArray();
        // After the loop, offset has moved past the last entry and equals the size of the whole
        // file.
        var file = new byte[offset];
        var head = file.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head[12..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(head[16..], (ulong)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[24..], Crc32.Compute(indexBytes));
        // This must come last, because it covers the 28 bytes before it, including the index
        // checksum written just above.
        BinaryPrimitives.WriteUInt32LittleEndian(head[28..], Crc32.Compute(head[..28]));
        indexBytes.CopyTo(file, BundleFormat.HeaderSize);
        var at = dataStart;
        // The data must follow the same order as the index loop, or the stored offsets would point
        // at other entries' bytes.
        foreach (var (_, (_, data)) in _entries)
        {
            data.CopyTo(file, at);
            at += data.Length;
        }
        return file;
    }

    /// <summary>
    /// Must add up to exactly what ToArray writes to the index; a difference would shift every
    /// stored offset away from its data.
    /// </summary>
    private int IndexLength()
    {
        var n = 2 + Encoding.UTF8.GetByteCount(BundleName);
        foreach (var name in _entries.Keys) n += 1 + 2 + Encoding.UTF8.GetByteCount(name) + 20;
        return n;
    }

    /// <summary>
    /// Applies the limits that ReadName enforces, counted in UTF-8 bytes: 400 characters of three
    /// bytes each make 1200 and are refused.
    /// </summary>
    private static void CheckName(string name, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, what);
        var n = Encoding.UTF8.GetByteCount(name);
        if (n > BundleFormat.MaxNameBytes) throw new ArgumentException($"the {what} \"{name}\" is longer than {BundleFormat.MaxNameBytes} bytes");
    }

    internal static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[2];
        // The cast loses nothing for names that passed CheckName, as 1024 fits in 16 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }
}
