namespace Client.UI;

/// <summary>
/// Reading window parameters: object arrays read by position, where a slot counts only when the
/// array is long enough and the slot is not null. An integer slot reads alike whatever width it
/// came as (a Lua integer arrives as 64 bits, a .NET caller may pass 16 or 32); a value that does
/// not fit, or a slot of another kind, gives the fallback. Floats are not integers here, as in the
/// binding.
/// </summary>
public static class WindowParams
{
    public static bool Has(object?[]? param, int index) => param is not null && index >= 0 && index < param.Length && param[index] is not null;

    public static long GetLong(object?[]? param, int index, long fallback = 0) =>
        Has(param, index) && AsLong(param![index]!) is { } v ? v : fallback;

    public static int GetInt(object?[]? param, int index, int fallback = 0) =>
        Has(param, index) && AsLong(param![index]!) is { } v && v is >= int.MinValue and <= int.MaxValue ? (int)v : fallback;

    public static string? GetString(object?[]? param, int index, string? fallback = null) =>
        Has(param, index) && param![index] is string s ? s : fallback;

    public static bool GetBool(object?[]? param, int index, bool fallback = false) =>
        Has(param, index) && param![index] is bool b ? b : fallback;

    private static long? AsLong(object value) => value switch
    {
        long l => l,
        int i => i,
        short s => s,
        sbyte b => b,
        byte b => b,
        ushort u => u,
        uint u => u,
        ulong u when u <= long.MaxValue => (long)u,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };
}
