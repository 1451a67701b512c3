using Client.Core;
using System.Numerics;
using Client.Scripting;
using Client.UI;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A recycling grid list on the content object of a scroll view: the content's children are a
/// fixed pool of cells. While the player scrolls, each cell that drifts more than half the pool's
/// extent from the view's centre jumps by the whole extent to the other side, takes the data index
/// of its new place, is named after it and handed to a Lua fill function
/// (cell, pool index, data index). No cell is made or destroyed while scrolling; a cell whose new
/// index is outside [<see cref="minIndex"/>, <see cref="maxIndex"/>) stays where it is, so the list
/// stops at both ends of the data.
/// </summary>
/// <remarks>
/// <para>The wrap listener is added to the scroll view once, however often the scripts call
/// <see cref="InitList"/> (they do at every refresh): a second listener would wrap, move and fill
/// every cell twice per event.</para>
/// <para>The view's corners are converted into the content's space at every event from the view's
/// current place, not from the world corners stored at <see cref="InitList"/> (still kept in
/// <see cref="conners"/>): the same while the view holds still, and right when the window slides in
/// after the list was built.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class GridScroll : Behaviour
{
    public delegate void OnInitializeItem(Transform item, int wrapIndex, int realIndex);

    [ScriptVisible]
    public enum ArrangeType { Horizontal = 0, Vertical = 1 }

    public LuaTable? luaMediator;
    public OnInitializeItem? onInitializeItem;
    public float cell_x = 100;
    public float cell_y = 100;
    public bool CellXByCanvas;
    public float cell_x_x = 100;
    public float cell_y_y = 100;
    public float spacing_x;
    public float spacing_y;
    public float spacing_x_x;
    public float spacing_y_x;

    /// <summary>Hide cells more than one pitch outside the view; rewritten by every layout pass (it ends false when the pool has cells beyond the data).</summary>
    public bool cullContent = true;

    public int minIndex;
    public int maxIndex;
    public ArrangeType arrangeType = ArrangeType.Horizontal;
    public int _constraintCount;
    public bool constraintByCanvas;
    public Transform? mTrans;
    public RectTransform? mRTrans;
    public ScrollRect? mScroll;
    public bool mHorizontal;
    public List<Transform> mChild = new();
    public float extents;
    public Vector2 SR_size;

    /// <summary>The view's world corners at the last <see cref="InitList"/>: top-left, top-right, bottom-left, bottom-right.</summary>
    public Vector3[] conners = new Vector3[4];

    public Vector2 startPos;
    public GameObject? ClassFuncName;
    public string ActionFuncName = "";

    private Action<Vector2>? _wrap;
    private ScrollRect? _listening;

    /// <summary>The horizontal pitch; with <see cref="CellXByCanvas"/> the width of the root's 9:16 part.</summary>
    public float CellX
    {
        get
        {
            if (!CellXByCanvas) return cell_x;
            var root = UIRootManager.Instance;
            return (root.UIRootRectTransform?.Size.X ?? 0) - root.NormalizedWidth;
        }
        set => cell_x = value;
    }

    /// <summary>Cells per row (<see cref="ArrangeType.Horizontal"/>) or per column; never below 1.</summary>
    public int ConstraintCount
    {
        get
        {
            if (constraintByCanvas)
            {
                var pitch = cell_x_x + spacing_x;
                var width = UIRootManager.Instance.UIRootRectTransform?.Size.X ?? 0;
                _constraintCount = pitch > 0 ? (int)MathF.Floor(width / pitch) : 1;
            }
            if (_constraintCount < 1) _constraintCount = 1;
            return _constraintCount;
        }
    }

    /// <summary>The data count: the range becomes [<see cref="minIndex"/>, <paramref name="num"/>) from the next layout pass or wrap.</summary>
    public void SetGridNum(int num) => maxIndex = num;

    /// <summary>Rebuilds the pool from the content's children and lays it out from pool index 0; the content is not moved.</summary>
    public void InitList()
    {
        cell_x = cell_x_x + spacing_x;
        cell_y = cell_y_y + spacing_y;
        InitValue();
        mChild.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) mChild.Add(t.GetChild(i));
        var canvasWidth = CellXByCanvas;
        for (var i = 0; i < mChild.Count; i++)
        {
            if (mChild[i] is not RectTransform rt) continue;
            if (canvasWidth) rt.SizeDelta = new Vector2(CellX, cell_y);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
        }
        ResetChildPosition();
    }

    /// <summary>Moves the content back to where it was at the last <see cref="InitList"/>.</summary>
    public void ResetPosition()
    {
        if (mTrans.IsAlive()) mTrans.LocalPosition = new Vector3(startPos.X, startPos.Y, 0);
    }

    /// <summary>The ordinary comparison of two cells' names.</summary>
    public static int sortByName(Transform a, Transform b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name);

    private void InitValue()
    {
        if (maxIndex < minIndex) minIndex = maxIndex;
        mTrans = Transform;
        mRTrans = GameObject.RectTransform;
        var parent = mTrans.Parent;
        mScroll = parent?.GameObject.GetComponent<ScrollRect>();
        mHorizontal = mScroll is not null && mScroll.Horizontal;
        var view = parent as RectTransform;
        SR_size = view?.Size ?? Vector2.Zero;
        if (parent is not null)
        {
            var w = SR_size.X / 2;
            var h = SR_size.Y / 2;
            conners[0] = Flat(parent.TransformPoint(new Vector3(-w, h, 0)));
            conners[1] = Flat(parent.TransformPoint(new Vector3(w, h, 0)));
            conners[2] = Flat(parent.TransformPoint(new Vector3(-w, -h, 0)));
            conners[3] = Flat(parent.TransformPoint(new Vector3(w, -h, 0)));
        }
        if (mRTrans is not null) mRTrans.Pivot = new Vector2(0, 1);
        Listen(mScroll);
        startPos = new Vector2(mTrans.LocalPosition.X, mTrans.LocalPosition.Y);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);

    private void Listen(ScrollRect? scroll)
    {
        if (_listening == scroll) return;
        _wrap ??= WrapContent;
        _listening?.OnValueChanged.RemoveListener(_wrap);
        _listening = scroll;
        scroll?.OnValueChanged.AddListener(_wrap);
    }

    /// <summary>The layout pass: places every cell by its pool index, shows and fills those in range.</summary>
    private void ResetChildPosition()
    {
        var n = mChild.Count;
        var cc = ConstraintCount;
        var cellX = CellX;
        int rows = 0, cols = 0;
        switch (arrangeType)
        {
            case ArrangeType.Horizontal:
                cols = cc;
                rows = (n + cols - 1) / cols;
                extents = cell_y * rows / 2;
                break;
            case ArrangeType.Vertical:
                rows = cc;
                cols = (n + rows - 1) / rows;
                extents = cellX * cols / 2;
                break;
        }
        for (var i = 0; i < n; i++)
        {
            var cell = mChild[i];
            if (!cell.IsAlive()) continue;
            int row = 0, col = 0;
            if (arrangeType == ArrangeType.Horizontal) { row = i / cols; col = i % cols; }
            else if (arrangeType == ArrangeType.Vertical) { col = i / rows; row = i % rows; }
            var p = new Vector3(spacing_x_x + cellX / 2 + cellX * col, spacing_y_x - cell_y / 2 - cell_y * row, 0);
            cell.LocalPosition = p;
            if (IndexNames.InRange(i, minIndex, maxIndex))
            {
                cullContent = true;
                cell.GameObject.SetActive(true);
                UpdateRectsize(p, cellX, cc);
                UpdateItem(cell, i, i);
            }
            else
            {
                cell.GameObject.SetActive(false);
                cullContent = false;
            }
        }
    }

    private void UpdateRectsize(Vector3 p, float cellX, int cc)
    {
        if (mRTrans is null) return;
        var size = arrangeType == ArrangeType.Vertical
            ? new Vector2(p.X + cellX / 2, cell_y * cc)
            : new Vector2(cellX * cc, cell_y / 2 - p.Y);
        ListLayout.SetSize(mRTrans, size);
    }

    /// <summary>The data index of a place in the content.</summary>
    public int getRealIndex(Vector2 p)
    {
        var cc = ConstraintCount;
        var row = (int)MathF.Ceiling(-p.Y / cell_y) - 1;
        var col = (int)MathF.Ceiling(p.X / CellX) - 1;
        return arrangeType == ArrangeType.Horizontal ? row * cc + col : row + col * cc;
    }

    private int RealIndex(float x, float y, float cellX, int cc)
    {
        var row = (int)MathF.Ceiling(-y / cell_y) - 1;
        var col = (int)MathF.Ceiling(x / cellX) - 1;
        return arrangeType == ArrangeType.Horizontal ? row * cc + col : row + col * cc;
    }

    /// <summary>The wrap, on every value change of the scroll view.</summary>
    public void WrapContent(Vector2 _)
    {
        if (!mTrans.IsAlive()) return;
        if (mTrans.ChildCount == 0)
        {
            mChild.Clear();
            return;
        }
        if (!ListLayout.ViewInContent(mTrans, out var tl, out var br)) return;
        var cx = (tl.X + br.X) / 2;
        var cy = (tl.Y + br.Y) / 2;
        var cc = ConstraintCount;
        var cellX = CellX;
        var ext = extents;
        var cull = cullContent;
        for (var i = 0; i < mChild.Count; i++)
        {
            var cell = mChild[i];
            if (!cell.IsAlive()) continue;
            var pos = cell.LocalPosition;
            if (mHorizontal)
            {
                var d = pos.X - cx;
                if (d < -ext || d > ext)
                {
                    var forward = d < -ext;
                    var x = forward ? pos.X + 2 * ext : pos.X - 2 * ext;
                    var k = RealIndex(x, pos.Y, cellX, cc);
                    if (IndexNames.InRange(k, minIndex, maxIndex))
                    {
                        pos.X = x;
                        if (forward) UpdateRectsize(pos, cellX, cc);
                        cell.LocalPosition = pos;
                        UpdateItem(cell, i, k);
                    }
                }
                if (cull) cell.GameObject.SetActive(tl.X - cellX < pos.X && pos.X < br.X + cellX);
            }
            else
            {
                var d = pos.Y - cy;
                if (d < -ext || d > ext)
                {
                    var forward = d > ext;
                    var y = forward ? pos.Y - 2 * ext : pos.Y + 2 * ext;
                    var k = RealIndex(pos.X, y, cellX, cc);
                    if (IndexNames.InRange(k, minIndex, maxIndex))
                    {
                        pos.Y = y;
                        if (forward) UpdateRectsize(pos, cellX, cc);
                        cell.LocalPosition = pos;
                        UpdateItem(cell, i, k);
                    }
                }
                if (cull) cell.GameObject.SetActive(br.Y - cell_y < pos.Y && pos.Y < tl.Y + cell_y);
            }
        }
    }

    private void UpdateItem(Transform cell, int wrapIndex, int realIndex)
    {
        cell.GameObject.Name = IndexNames.Of(realIndex);
        if (luaMediator is null && ClassFuncName.IsAlive()) luaMediator = LuaComponent.GetLuaComponent(ClassFuncName);
        if (luaMediator is null) return;
        if (onInitializeItem is null)
        {
            onInitializeItem = (luaMediator.Get(ActionFuncName) as LuaFunction)?.AsDelegate<OnInitializeItem>();
            if (onInitializeItem is null) return;
        }
        onInitializeItem(cell, wrapIndex, realIndex);
    }

    protected override void OnDestroy()
    {
        Listen(null);
        mChild.Clear();
        Array.Clear(conners);
    }
}
