using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>What a clip does past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once, holds the last pose and stops.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last pose and goes on playing.</summary>
    ClampForever,
}

/// <summary>
/// Curves on properties of an object and its descendants. A curve is bound by the path of the
/// animated descendant (names separated by '/', "" for the object itself) and a property name:
/// <c>localPosition.x|y|z</c>, <c>localScale.x|y|z</c>, <c>localEulerAngles.x|y|z</c> (degrees;
/// turned z, then x, then y; an axis without a curve is 0), <c>material.NAME</c> (a float of the
/// renderer's own material) or <c>material.NAME.r|g|b|a</c> (a colour channel). A property of
/// another name is refused when the curve is added.
/// </summary>
public sealed class AnimationClip : Assets.Asset
{
    private readonly List<Binding> _bindings = new();
    private float? _length;
    private float _keyedLength;

    public AnimationClip(string name = "") : base(name) { }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>The time of the last key of any curve, unless set.</summary>
    public float Length
    {
        get
        {
            return _length ?? _keyedLength;
        }
        set => _length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The bound (path, property) pairs, in the order added.</summary>
    public IEnumerable<(string Path, string Property)> Curves
    {
        get
        {
            foreach (var b in _bindings)
                foreach (var kv in b.Names)
                    yield return (b.Path, kv.Value);
        }
    }

    internal Binding[] Bindings { get; private set; } = Array.Empty<Binding>();

    /// <summary>Binds a curve; a second curve on the same property replaces the first.</summary>
    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        var (kind, name, component) = Parse(property);
        var binding = _bindings.Find(b => b.Path == path && b.Kind == kind && b.Name == name);
        if (binding is null)
        {
            binding = new Binding(path, kind, name);
            _bindings.Add(binding);
        }
        binding.Curves[component] = curve;
        binding.Names[component] = property;
        binding.Full = binding.Curves[0] is not null && binding.Curves[1] is not null && binding.Curves[2] is not null;
        Bindings = _bindings.ToArray();
        _keyedLength = 0;
        foreach (var b in _bindings)
            foreach (var c in b.Curves)
                if (c is not null) _keyedLength = MathF.Max(_keyedLength, c.EndTime);
    }

    /// <summary>Puts the object and its descendants in the clip's pose at <paramref name="time"/> (seconds into the clip, not wrapped).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var b in _bindings) b.Apply(b.Resolve(root.Transform), time);
    }

    private static (BindingKind, string, int) Parse(string property)
    {
        static int Axis(string s) => s switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "a" => 3, _ => -1 };
        var dot = property.LastIndexOf('.');
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            var rest = property["material.".Length..];
            var d = rest.LastIndexOf('.');
            if (d > 0 && Axis(rest[(d + 1)..]) is var ch and >= 0 && rest[(d + 1)..] is "r" or "g" or "b" or "a") return (BindingKind.MaterialColor, rest[..d], ch);
            if (rest.Length > 0 && !rest.Contains('.')) return (BindingKind.MaterialFloat, rest, 0);
        }
        else if (dot > 0 && Axis(property[(dot + 1)..]) is var axis and >= 0 and < 3)
        {
            switch (property[..dot])
            {
                case "localPosition": return (BindingKind.Position, "", axis);
                case "localScale": return (BindingKind.Scale, "", axis);
                case "localEulerAngles": return (BindingKind.Euler, "", axis);
            }
        }
        throw new ArgumentException($"no animatable property \"{property}\"", nameof(property));
    }

    internal enum BindingKind
    {
        Position,
        Scale,
        Euler,
        MaterialFloat,
        MaterialColor,
    }

    /// <summary>The curves of one property of one object, by component.</summary>
    internal sealed class Binding(string path, BindingKind kind, string name)
    {
        public readonly string Path = path;
        public readonly BindingKind Kind = kind;
        public readonly string Name = name;
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[4];
        public readonly SortedDictionary<int, string> Names = new();

        // x, y and z all have curves, so the current value need not be read
        public bool Full;

        public Transform? Resolve(Transform root) => Path.Length == 0 ? root : root.Find(Path);

        public void Apply(Transform? target, float t)
        {
            if (target is null || target.IsDestroyed) return;
            var c = Curves;
            switch (Kind)
            {
                case BindingKind.Position when Full:
                    target.LocalPosition = new Vector3(c[0]!.Evaluate(t), c[1]!.Evaluate(t), c[2]!.Evaluate(t));
                    break;
                case BindingKind.Scale when Full:
                    target.LocalScale = new Vector3(c[0]!.Evaluate(t), c[1]!.Evaluate(t), c[2]!.Evaluate(t));
                    break;
                case BindingKind.Position:
                {
                    var v = target.LocalPosition;
                    target.LocalPosition = new Vector3(c[0]?.Evaluate(t) ?? v.X, c[1]?.Evaluate(t) ?? v.Y, c[2]?.Evaluate(t) ?? v.Z);
                    break;
                }
                case BindingKind.Scale:
                {
                    var v = target.LocalScale;
                    target.LocalScale = new Vector3(c[0]?.Evaluate(t) ?? v.X, c[1]?.Evaluate(t) ?? v.Y, c[2]?.Evaluate(t) ?? v.Z);
                    break;
                }
                case BindingKind.Euler:
                {
                    const float toRad = MathF.PI / 180;
                    var x = (c[0]?.Evaluate(t) ?? 0) * toRad;
                    var y = (c[1]?.Evaluate(t) ?? 0) * toRad;
                    var z = (c[2]?.Evaluate(t) ?? 0) * toRad;
                    target.LocalRotation = Quaternion.CreateFromYawPitchRoll(y, x, z);
                    break;
                }
                case BindingKind.MaterialFloat:
                {
                    if (target.GameObject.GetComponent<Renderer>() is { } r && r.Material is { } m) m.SetFloat(Name, c[0]!.Evaluate(t));
                    break;
                }
                case BindingKind.MaterialColor:
                {
                    if (target.GameObject.GetComponent<Renderer>() is not { } r || r.Material is not { } m) break;
                    var v = m.GetColor(Name);
                    m.SetColor(Name, new Color(c[0]?.Evaluate(t) ?? v.R, c[1]?.Evaluate(t) ?? v.G, c[2]?.Evaluate(t) ?? v.B, c[3]?.Evaluate(t) ?? v.A));
                    break;
                }
            }
        }
    }
}
