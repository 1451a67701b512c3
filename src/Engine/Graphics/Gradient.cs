using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>One colour of a gradient at a time position 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>A colour ramp: colour keys at times 0..1, blended linearly between them.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _keys = [new(Color.White, 0), new(Color.White, 1)];

    /// <summary>The keys, ordered by time.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_keys.Clone();
        set => _keys = value is { Length: > 0 } ? value.OrderBy(k => k.Time).ToArray() : [new(Color.White, 0)];
    }

    public Color Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var span = keys[i].Time - keys[i - 1].Time;
            return Color.Lerp(keys[i - 1].Color, keys[i].Color, span > 0 ? (time - keys[i - 1].Time) / span : 1);
        }
        return keys[^1].Color;
    }
}
