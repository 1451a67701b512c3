using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Client.Resources;

/// <summary>
/// XOR of a run of units with a short repeating key: unit i of the source goes with key unit
/// i mod key length. The key is laid out once per call into a pattern whose length is a
/// multiple of both the key and four vector widths, so the main loop is plain vector XORs.
/// </summary>
/// <remarks>
/// The vectors are of a fixed 16 bytes rather than the machine's widest: code over the
/// variable-width vector cannot be compiled ahead of time, and the first bundle read of a start
/// would otherwise wait for this method to be compiled.
/// </remarks>
internal static class XorScramble
{
    /// <summary>Longest key the vector path lays out on the stack; longer keys take the scalar loop.</summary>
    private const int MaxVectorKey = 96;

    public static void Apply(ReadOnlySpan<byte> source, Span<byte> destination, ReadOnlySpan<byte> key) =>
        Apply<byte>(source, destination, key);

    public static void Apply(ReadOnlySpan<char> source, Span<char> destination, ReadOnlySpan<char> key) =>
        Apply(MemoryMarshal.Cast<char, ushort>(source), MemoryMarshal.Cast<char, ushort>(destination), MemoryMarshal.Cast<char, ushort>(key));

    private static void Apply<T>(ReadOnlySpan<T> source, Span<T> destination, ReadOnlySpan<T> key)
        where T : unmanaged, IBitwiseOperators<T, T, T>
    {
        if (destination.Length < source.Length) throw new ArgumentException("the destination is shorter than the source", nameof(destination));
        if (key.IsEmpty)
        {
            source.CopyTo(destination);
            return;
        }
        var n = source.Length;
        var i = 0;
        var width = Vector128<T>.Count;
        var block = width * 4;
        if (Vector128.IsHardwareAccelerated && n >= block * 2 && key.Length <= MaxVectorKey)
        {
            var patternLength = key.Length * block; // a multiple of the key and of the block
            Span<T> pattern = patternLength * System.Runtime.CompilerServices.Unsafe.SizeOf<T>() <= 16384
                ? stackalloc T[patternLength]
                : new T[patternLength];
            for (var p = 0; p < patternLength; p++) pattern[p] = key[p % key.Length];
            var src = MemoryMarshal.Cast<T, Vector128<T>>(source[..(n - n % block)]);
            var dst = MemoryMarshal.Cast<T, Vector128<T>>(destination[..(n - n % block)]);
            var keys = MemoryMarshal.Cast<T, Vector128<T>>(pattern);
            var k = 0;
            for (var v = 0; v < src.Length; v += 4)
            {
                dst[v] = src[v] ^ keys[k];
                dst[v + 1] = src[v + 1] ^ keys[k + 1];
                dst[v + 2] = src[v + 2] ^ keys[k + 2];
                dst[v + 3] = src[v + 3] ^ keys[k + 3];
                k += 4;
                if (k == keys.Length) k = 0;
            }
            i = src.Length * width;
        }
        var ki = i % key.Length;
        for (; i < n; i++)
        {
            destination[i] = source[i] ^ key[ki];
            if (++ki == key.Length) ki = 0;
        }
    }
}
