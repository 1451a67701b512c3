/*
 * Drives a looping scale pulse on its own object. SetData stores the range and the sweep time,
 * then Show restarts the cycle from scale 1, heading up. From there Update moves curScale a little
 * each frame, and isUp carries the direction from one frame to the next. With the default range of
 * 1 to 1 the step is 0, so the object stays still until a range is set.
 */
using System.Numerics;
using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.Widgets;

/// <summary>Makes its object breathe: the scale sweeps from <see cref="min"/> to <see cref="max"/> in <see cref="cycleTime"/> seconds and back, without end.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class BreatheScale : Behaviour
{
    internal bool isUp = true;
    internal float min = 1;
    internal float max = 1;
    internal float curScale = 1;
    internal float cycleTime = 1;

    public static BreatheScale? Get(GameObject? go) => go is null ? null : go.GetOrAddComponent<BreatheScale>();

    public void SetData(float min, float max, float cycleTime)
    {
        this.min = min;
        this.max = max;
        this.cycleTime = cycleTime;
        Show();
    }

    internal void Show()
    {
        Transform.LocalScale = Vector3.One;
        isUp = true;
        curScale = 1;
    }

    protected override void Update()
    {
        // One sweep takes cycleTime, so a full pulse takes twice that: from 0.8 to 1.2 in 2 s, a
        // 0.05 s frame moves the scale by 0.01.
        var step = (max - min) * Time.DeltaTime / cycleTime;
        if (isUp)
        {
            curScale += step;
            if (curScale >= max) isUp = false;
        }
        else
        {
            curScale -= step;
            if (curScale <= min) isUp = true;
        }
        curScale = MathManager.RangeValue(min, curScale, max);
        Transform.LocalScale = new Vector3(curScale);
    }
}
