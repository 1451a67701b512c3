using Client.Core;
using System.Numerics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>Bobs an item up and down: every time <see cref="timer"/>, doubled each frame, passes <see cref="maxbit"/>, the y moves by <see cref="speed"/>, turning beyond ±2.</summary>
[TemplateComponent]
public sealed class ItemMoveRound : Behaviour
{
    public int dir = 1;
    public int timer = 1;
    public int maxbit = 128;
    public float speed = 0.2f;
    public float curY;
    public RectTransform? rect;

    public int MAX_BIT { get => maxbit; set => maxbit = value; }

    public float Speed { get => speed; set => speed = value; }

    protected override void Start() => rect = GameObject.RectTransform;

    protected override void Update()
    {
        if (!GameObject.ActiveInHierarchy) return;
        timer *= 2;
        if (timer <= maxbit) return;
        timer = 1;
        if (curY > 2) dir = -1;
        else if (curY < -2) dir = 1;
        curY += speed * dir;
        if (rect is not null) rect.AnchoredPosition = new Vector2(0, curY);
    }
}
