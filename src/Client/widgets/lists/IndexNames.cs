using Client.Core;

namespace Client.Widgets;

/// <summary>
/// The decimal names of data indices, made once per index and kept, so renaming a recycled cell
/// while the player scrolls allocates nothing after the first pass over a range.
/// </summary>
internal static class IndexNames
{
    static IndexNames() => StaticState.Register(typeof(IndexNames));

    private const int Cached = 1 << 16;
    private static string?[] s_names = new string?[256];

    public static string Of(int index)
    {
        if ((uint)index >= Cached) return index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (index >= s_names.Length) Array.Resize(ref s_names, Math.Min(Cached, Math.Max(index + 1, s_names.Length * 2)));
        return s_names[index] ??= index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a data index lies in [min, max); equal bounds mean no bound.</summary>
    public static bool InRange(int index, int min, int max) => min == max || (min <= index && index < max);
}
