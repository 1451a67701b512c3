using System.Numerics;
using Engine.Mathx;

namespace Client.Widgets;

/// <summary>One underline strip of <see cref="MultipleLink"/>: its colour, place, size and pivot.</summary>
public sealed class UnderlineProperty
{
    public Color _color;
    public Vector3 _position;
    public float _width;
    public float _height;
    public Vector2 _privot;
}
