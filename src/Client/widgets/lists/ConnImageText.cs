/*
 * Couples two layers of one list so that images and texts can sit under separate parents yet
 * scroll as one. SetScrollRect comes first: it finds both layers and subscribes to the view, and
 * from then on each movement copies the image layer's position to the text layer. Items are pairs
 * of rectangles, one per layer; the list only stores them, while placing, showing and destroying
 * go through the methods of ConnItem.
 */
using System.Numerics;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Keeps a list's separate text layer ("TextRoot") at the anchored position of its image layer
/// ("ImageRoot"), both direct children of the scroll view's object, whenever the view moves.
/// </summary>
public sealed class ConnImageText
{
    public ScrollRect? mImageScrollRect;
    public RectTransform? mImageRect;
    public RectTransform? mTextRect;
    public List<ConnItem> mAllItem = new();

    private Action<Vector2>? _listener;

    public static implicit operator bool(ConnImageText? c) => c is not null;

    public void SetScrollRect(ScrollRect? rect)
    {
        // The same view again returns here, so the layers are not looked up a second time.
        if (rect == mImageScrollRect) return;
        // One delegate is kept for the object's life, so that the removal below names the very
        // listener added earlier.
        _listener ??= OnRectValueChanged;
        mImageScrollRect?.OnValueChanged.RemoveListener(_listener);
        if (rect.IsAlive()) rect.OnValueChanged.AddListener(_listener);
        mImageScrollRect = rect;
        mTextRect = rect.IsAlive() ? rect.Transform.Find("TextRoot") as RectTransform : null;
        mImageRect = rect.IsAlive() ? rect.Transform.Find("ImageRoot") as RectTransform : null;
    }

    public void OnRectValueChanged(Vector2 _)
    {
        // Only the layer moves, never single items; the event's argument is unused, which lets
        // AddItem pass a default.
        if (mTextRect is not null && mImageRect is not null) mTextRect.AnchoredPosition = mImageRect.AnchoredPosition;
    }

    public void AddItem(ConnItem item)
    {
        if (item.mImage is null || item.mText is null)
        {
            Debuger.LogError("空的 Item");
            return;
        }
        mAllItem.Add(item);
        OnRectValueChanged(default);
    }

    /// <summary>
    /// Forgets the pairs only; their objects stay in the scene until ConnItem.Destroy is called.
    /// </summary>
    public void ClearItems() => mAllItem.Clear();
}

/// <summary>One entry of a <see cref="ConnImageText"/> list: its rectangle in the image layer and in the text layer.</summary>
public struct ConnItem
{
    public RectTransform? mImage;
    public RectTransform? mText;

    /// <summary>Stored; nothing reads it.</summary>
    public bool firstSync;

    public ConnItem(RectTransform? mImage, RectTransform? mText, bool first)
    {
        this.mImage = mImage;
        this.mText = mText;
        firstSync = first;
    }

    /// <summary>
    /// True while either half lives, whereas activeSelf needs both alive and at least one active.
    /// </summary>
    public static implicit operator bool(ConnItem c) => c.mImage.IsAlive() || c.mText.IsAlive();

    public readonly bool activeSelf =>
        mImage.IsAlive() && mText.IsAlive() && (mImage.GameObject.ActiveSelf || mText.GameObject.ActiveSelf);

    public readonly void SetName(string name)
    {
        if (mImage.IsAlive()) mImage.GameObject.Name = name;
        if (mText.IsAlive()) mText.GameObject.Name = name;
    }

    public readonly void SetActive(bool active)
    {
        if (mImage.IsAlive()) mImage.GameObject.SetActive(active);
        if (mText.IsAlive()) mText.GameObject.SetActive(active);
    }

    public readonly void Destroy()
    {
        if (mImage.IsAlive()) EngineObject.Destroy(mImage.GameObject);
        if (mText.IsAlive()) EngineObject.Destroy(mText.GameObject);
    }

    public readonly void SetParent(Transform? tran1, Transform? tran2)
    {
        if (mImage.IsAlive()) Place(mImage, tran1);
        if (mText.IsAlive()) Place(mText, tran2);
    }

    private static void Place(Transform t, Transform? parent)
    {
        // False drops the old world placement; position and scale are then reset, but rotation is
        // not.
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Does nothing.</summary>
    public readonly void SetPosition(bool _) { }

    public readonly void readSyncPos()
    {
        if (!mImage.IsAlive() || !mText.IsAlive()) return;
        mText.SizeDelta = mImage.SizeDelta;
        // Position rather than AnchoredPosition, because the halves have different parents.
        mText.Position = mImage.Position;
    }
}
