using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A vertical list inside a horizontal pager: each drag step goes to the scroll view that matches
/// its direction (sideways drags move the pager, vertical ones the list), and on release the pager
/// snaps to a page in 0.2 s, then raises event 20003 to the scripts. A drag of a quarter page or
/// more goes to the next or previous page; shorter drags return.
/// </summary>
/// <remarks>
/// Snaps are bounded by <see cref="pages"/> (every page can be reached, page 0 and pages past the
/// last are not), and <see cref="lastPosX"/> is only moved when the pager moves, so the next
/// snap compares against a page that was reached.
/// </remarks>
[TemplateComponent]
public sealed class ScrollrectNest : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SnapSeconds = 0.2f;

    public ScrollRect? anotherScrollRect;
    public bool thisIsUpAndDown = true;
    public ScrollRect? thisScrollRect;
    public int pages = 1;
    public Transform? outerScrollContent;
    public float cPos;
    public float contentWidth;
    public float itemWidth;
    public int targetPage;

    /// <summary>Not used.</summary>
    public int currentPage;

    public float lastPosX;

    private Action? _arrived;

    protected override void Awake()
    {
        thisScrollRect = GameObject.GetComponent<ScrollRect>();
        if (!anotherScrollRect.IsAlive())
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var s = t.GameObject.GetComponent<ScrollRect>();
                if (s is not null) { anotherScrollRect = s; break; }
            }
        }
        Measure();
    }

    /// <summary>Reads the pager's width and the current page offset (run at creation; again when the template's values were set later).</summary>
    public void Measure()
    {
        contentWidth = (outerScrollContent as RectTransform)?.Size.X ?? 0;
        itemWidth = pages > 0 ? contentWidth / pages : 0;
        lastPosX = contentWidth / 2 - (outerScrollContent?.LocalPosition.X ?? 0) - itemWidth / 2;
    }

    public void OnBeginDrag(PointerEventData eventData) => anotherScrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        var delta = eventData.Delta;
        if (delta == Vector2.Zero) return;
        var a = MathF.Acos(Math.Clamp(delta.Y / delta.Length(), -1, 1)) * 180 / MathF.PI;
        var sideways = a > 45 && a < 135;
        // Sideways steps go to the pager, upward and downward ones to the list (the other way round when this list is the sideways one).
        var toThis = sideways != thisIsUpAndDown;
        if (thisScrollRect is not null) thisScrollRect.Enabled = toThis;
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = !toThis;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = true;
        if (thisScrollRect is not null) thisScrollRect.Enabled = true;
        OnOuterPointUp();
    }

    /// <summary>The snap to the nearest page in the drag's direction.</summary>
    public void OnOuterPointUp()
    {
        if (outerScrollContent is null || itemWidth <= 0) return;
        cPos = contentWidth / 2 - (outerScrollContent.LocalPosition.X + itemWidth / 2);
        var q = (int)MathF.Floor(cPos / itemWidth);
        var f = cPos % itemWidth / itemWidth;
        if (cPos >= lastPosX) targetPage = q + 1 + (f >= 0.25f ? 1 : 0);
        else targetPage = q + 2 - (f <= 0.75f ? 1 : 0);
        if (targetPage < 1 || targetPage > pages) return;
        var end = contentWidth / 2 - itemWidth * (targetPage - 0.5f);
        // The pager's own inertia would carry the content on after the tween has placed it (a fling
        // ends a page or more away), so the snap takes the movement over.
        anotherScrollRect?.StopMovement();
        _arrived ??= static () => EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_MOVE_VIP, null);
        outerScrollContent.DOLocalMoveX(end, SnapSeconds).OnComplete(_arrived);
        lastPosX = contentWidth / 2 - end - itemWidth / 2;
    }
}
