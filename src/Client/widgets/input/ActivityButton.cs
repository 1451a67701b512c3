using Client.Core;
using System.Numerics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The general click-and-drag component of windows and start-up screens. The click is decided at
/// the release: the pointer that pressed must let go within <see cref="clickThresholdValue"/>
/// units of 1/720 of the screen height of where it pressed (4 units: 8 pixels at 1440 high).
/// The event system's own click event is ignored. A click shows <see cref="mDownImage"/> and
/// hides it on the other buttons of the same grid (<see cref="GetParent"/>), like radio buttons.
/// Drags call their own callbacks; when the button has a click callback they also go on to the
/// nearest scroll view at or above it, so a list of buttons still scrolls.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ActivityButton : Behaviour, IPointerClickHandler, IDropHandler, IEndDragHandler, IPointerDownHandler,
    IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>The click; also what turns on the handing of drags to the scroll view.</summary>
    public Action<GameObject>? action;
    public Action<GameObject, PointerEventData>? dropAction;
    public Action<GameObject, PointerEventData>? endDragAction;
    /// <summary>Every release, click or not, by any pointer.</summary>
    public Action<GameObject, PointerEventData>? onUpAction;
    public Action<GameObject, PointerEventData>? beginDragAction;
    public Action<GameObject, PointerEventData>? dragAction;

    /// <summary>The released-state image of the template; never changed here.</summary>
    public Image? mUpImage;
    /// <summary>The selected-state image: shown by a click, hidden when another button of the group is clicked.</summary>
    public Image? mDownImage;
    public Text? mText;
    /// <summary>A free key for the scripts.</summary>
    public string rewardKey = "";

    /// <summary>Where the pressing pointer went down; zero after a release.</summary>
    public Vector3 mItemPressPosRec;
    /// <summary>The pressing pointer's id; -1 after a release (0 before the first press).</summary>
    public int mItemPressId;
    /// <summary>Click tolerance in units of 1/720 of the screen height.</summary>
    public float clickThresholdValue = 4;
    /// <summary>The screen height in pixels when the button was made.</summary>
    public float screenHeight = Screen.Height;
    /// <summary>Pixels per tolerance unit, set from <see cref="screenHeight"/> at each release of the pressing pointer.</summary>
    public float mScale = 1;

    /// <summary>The label's text, or "" without a label.</summary>
    public string text => mText.IsAlive() ? mText.text : "";

    /// <summary>The object's button, added when it has none.</summary>
    public static ActivityButton Get(GameObject go) => go.GetOrAddComponent<ActivityButton>();

    /// <summary>A click as if by a pointer: the callback, then the selected image and the group.</summary>
    public void PointClick()
    {
        var go = GameObject;
        action?.Invoke(go);
        if (!go.IsAlive() || IsDestroyed) return; // the callback closed its window
        if (mDownImage.IsAlive()) mDownImage.GameObject.SetActive(true);
        var group = GetParent(Transform);
        if (group is null) return;
        foreach (var other in group.GameObject.GetComponentsInChildren<ActivityButton>())
            if (!ReferenceEquals(other, this)) other.ClickUp();
    }

    /// <summary>Hides the selected image.</summary>
    public void ClickUp()
    {
        if (mDownImage.IsAlive()) mDownImage.GameObject.SetActive(false);
    }

    /// <summary>The press group: the parent when it carries a grid layout, else the grandparent when it does, else null.</summary>
    public static Transform? GetParent(Transform? t)
    {
        var parent = t?.Parent;
        if (parent is null) return null;
        if (parent.GameObject.GetComponent<GridLayoutGroup>() is not null) return parent;
        var grand = parent.Parent;
        return grand is not null && grand.GameObject.GetComponent<GridLayoutGroup>() is not null ? grand : null;
    }

    /// <summary>The first direct child with that name, or null.</summary>
    public Transform? GetTransform(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        return null;
    }

    // The press and release positions are the pointer's own: for the mouse (touch 0) that is the
    // input system's pointer position; for another finger it is where that finger is, not the mouse.
    public void OnPointerDown(PointerEventData eventData)
    {
        mItemPressId = eventData.PointerId;
        mItemPressPosRec = new Vector3(eventData.Position, 0);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var go = GameObject;
        if (eventData.PointerId == mItemPressId)
        {
            var distance = Vector3.Distance(new Vector3(eventData.Position, 0), mItemPressPosRec);
            mScale = screenHeight / 720;
            if (distance <= mScale * clickThresholdValue) PointClick();
        }
        mItemPressId = -1;
        mItemPressPosRec = Vector3.Zero;
        onUpAction?.Invoke(go, eventData);
    }

    /// <summary>Ignored: the click is decided at the release.</summary>
    public void OnPointerClick(PointerEventData eventData) { }

    public void OnDrop(PointerEventData eventData) => dropAction?.Invoke(GameObject, eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginDragAction?.Invoke(GameObject, eventData);
        ScrollView()?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        dragAction?.Invoke(GameObject, eventData);
        ScrollView()?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        endDragAction?.Invoke(GameObject, eventData);
        ScrollView()?.OnEndDrag(eventData);
    }

    /// <summary>The scroll view drags go on to: only with a click callback, the nearest at or above the button.</summary>
    private ScrollRect? ScrollView() =>
        action is not null && !IsDestroyed ? GameObject.EX_GetComponentInParent<ScrollRect>(true) : null;
}
