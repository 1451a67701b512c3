using System.Numerics;
using Client.Core;
using Client.World;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Watches every tap of the whole interface: a tap on a disabled button (the button component
/// switched off, not merely non-interactable) sounds <see cref="soundid"/>, so the player hears
/// that the tap arrived. Ticked once a frame from <see cref="Updater"/> after <see cref="Listen"/>.
/// </summary>
[ScriptVisible]
public sealed class GlobalListenTouch : Singleton<GlobalListenTouch>
{
    /// <summary>The name of its pass in <see cref="Updater"/>.</summary>
    public const string UpdateName = "GlobalListenTouch";

    public int soundid = 90024;

    /// <summary>The button found by the last <see cref="CheckPointerBtn"/>.</summary>
    public Button? mBtn;

    private readonly List<RaycastResult> _hits = new();
    private readonly Action _onUpdate;

    public GlobalListenTouch() => _onUpdate = OnUpdate;

    /// <summary>Starts the per-frame check (once: listening again changes nothing).</summary>
    public void Listen() => Updater.Instance.AddUpdate(UpdateName, _onUpdate);

    public void StopListening() => Updater.Instance.RemoveUpdate(UpdateName, _onUpdate);

    /// <summary>The check of one frame: acts only in a frame in which mouse button 0 or 1 went down.</summary>
    public void OnUpdate()
    {
        if (!Input.GetPointerDown(0) && !Input.GetPointerDown(1)) return;
        if (!CheckPointerBtn()) return;
        if (mBtn is not null && !mBtn.Enabled)
            SoundManager.Instance.PlaySound(soundid, false, SoundManager.SoundTypeUI);
    }

    /// <summary>
    /// Raycasts the interface at the pointer and keeps the first hit, in the event system's order,
    /// that carries a button; hits without one are skipped, also when they lie above a button.
    /// </summary>
    public bool CheckPointerBtn()
    {
        if (!EventSystem.Enabled) return false;
        _hits.Clear();
        EventSystem.RaycastAll(PointerPosition(), _hits);
        try
        {
            foreach (var hit in _hits)
            {
                var button = hit.GameObject.IsAlive() ? hit.GameObject.GetComponent<Button>() : null;
                if (button is null) continue;
                mBtn = button;
                return true;
            }
            return false;
        }
        finally
        {
            _hits.Clear();
        }
    }

    /// <summary>The pointer in the units of the object named "Canvas", relative to its centre; zero without one.</summary>
    public Vector3 MousePosToCanvasPos()
    {
        var canvas = GameObject.Find("Canvas");
        if (!canvas.IsAlive() || canvas.RectTransform is null) return Vector3.Zero;
        var r = canvas.RectTransform.Rect;
        var size = new Vector2(r.Width, r.Height);
        var p = PointerPosition();
        return new Vector3(size.X * p.X / Screen.Width - size.X / 2, size.Y * p.Y / Screen.Height - size.Y / 2, 0);
    }

    /// <summary>The last touch when any is down, else the mouse.</summary>
    internal static Vector2 PointerPosition()
    {
        var n = Input.TouchCount;
        return n > 0 ? Input.GetTouch(n - 1).Position : Input.PointerPosition;
    }
}
