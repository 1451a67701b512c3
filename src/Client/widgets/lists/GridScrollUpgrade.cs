/*
 * Lays out a recycled grid of layered cells under a scroll view and refills them as it moves.
 * InitList reads the child hierarchy into mChildTransform, hooks WrapContent to the scroll event
 * and ends in ResetChildPosition, which places the pools and computes extents and cullContent.
 * WrapContent then uses that state on each event to move cells that lie too far from the view's
 * centre. Both passes go through UpdateItem, which names the cell and calls the script. SetGridNum
 * only stores the count, so it belongs before InitList when the first layout should respect it.
 */
using Client.Core;
using System.Numerics;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The recycling grid of <see cref="GridScroll"/> for cells split into parallel layers: each layer
/// root of <see cref="mUITransformList"/> holds its own pool, and the cells with the same pool
/// index in all layers move together, carry the same data index and are filled together
/// (cell, pool index, data index, layer). Layer 0 is the reference: its count is the pool size and
/// only its cells grow the content. Every layer must hold at least as many cells as layer 0.
/// The wrap listener is added once and the view's corners are read at every event, as in
/// <see cref="GridScroll"/>.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class GridScrollUpgrade : Behaviour
{
    public delegate void OnInitializeItem(Transform item, int wrapIndex, int realIndex, int listIndex);

    [ScriptVisible]
    public enum ArrangeType { Horizontal = 0, Vertical = 1 }

    public LuaTable? luaMediator;
    public OnInitializeItem? onInitializeItem;
    public float cellWidth = 100;
    public float cellHeight = 100;
    /// <summary>
    /// With cellLeft, the anchored position given to each layer root by InitList; a later change
    /// shows only after the next InitList.
    /// </summary>
    public float cellTop;
    public float cellLeft;
    /// <summary>
    /// Rewritten for each cell ResetChildPosition places, so the last one decides: with 12 cells
    /// and 10 data items it ends false, and WrapContent then leaves active states alone instead of
    /// showing the two spare cells again.
    /// </summary>
    public bool cullContent = true;
    public int minIndex;
    public int maxIndex;
    public ArrangeType arrangeType = ArrangeType.Horizontal;

    /// <summary>Cells per row or column; a value below 1 reads as 1.</summary>
    public int ConstraintCount;

    public UITransformList? mUITransformList;
    public GameObject? ClassFuncName;
    public string ActionFuncName = "";
    public Transform? mTrans;
    public RectTransform? mRTrans;
    public ScrollRect? mScroll;
    public bool mHorizontal;
    /// <summary>
    /// Outer index is the layer, inner index the pool index, in child order; rebuilt by InitList.
    /// </summary>
    public List<List<Transform>> mChildTransform = new();
    /// <summary>
    /// Half the pool's length along the axis that arrangeType fills: Y for Horizontal, X for
    /// Vertical. WrapContent compares it on the scroll view's axis, so Horizontal goes with a
    /// vertically scrolling view and Vertical with a horizontal one.
    /// </summary>
    public float extents;
    public Vector2 SR_size;
    public Vector3[] conners = new Vector3[4];
    public Vector2 startPos;

    private Action<Vector2>? _wrap;
    private ScrollRect? _listening;

    /// <summary>
    /// The field is public and can change after InitList has corrected it, so the layout divides by
    /// this guarded value.
    /// </summary>
    private int Count => ConstraintCount < 1 ? 1 : ConstraintCount;

    public void SetGridNum(int num) => maxIndex = num;

    /// <summary>Rebuilds one pool per layer and lays them out from pool index 0; the content is not moved.</summary>
    public void InitList()
    {
        if (ConstraintCount <= 0) ConstraintCount = 1;
        // Reversed bounds collapse to equal ones, which InRange treats as no bound: 5 and 3 become
        // 3 and 3, and every index passes.
        if (maxIndex < minIndex) minIndex = maxIndex;
        mTrans = Transform;
        mRTrans = GameObject.RectTransform;
        var parent = mTrans.Parent;
        mScroll = parent?.GameObject.GetComponent<ScrollRect>();
        mHorizontal = mScroll is not null && mScroll.Horizontal;
        SR_size = (parent as RectTransform)?.Size ?? Vector2.Zero;
        if (parent is not null)
        {
            var w = SR_size.X / 2;
            var h = SR_size.Y / 2;
            conners[0] = Flat(parent.TransformPoint(new Vector3(-w, h, 0)));
            conners[1] = Flat(parent.TransformPoint(new Vector3(w, h, 0)));
            conners[2] = Flat(parent.TransformPoint(new Vector3(-w, -h, 0)));
            conners[3] = Flat(parent.TransformPoint(new Vector3(w, -h, 0)));
        }
        // Puts the content's origin at its top-left corner, which the cell coordinates rely on: X
        // grows to the right and rows go down into negative Y.
        if (mRTrans is not null) mRTrans.Pivot = new Vector2(0, 1);
        // A repeated InitList under the same view skips this; under another view the old
        // subscription is removed first, so the old view can't drive this grid.
        if (_listening != mScroll)
        {
            _wrap ??= WrapContent;
            _listening?.OnValueChanged.RemoveListener(_wrap);
            _listening = mScroll;
            mScroll?.OnValueChanged.AddListener(_wrap);
        }
        // Taken afresh by each InitList, so a rebuild while scrolled makes the scrolled place the
        // one ResetPosition returns to.
        startPos = new Vector2(mTrans.LocalPosition.X, mTrans.LocalPosition.Y);

        mChildTransform.Clear();
        if (mUITransformList is not null)
        {
            foreach (var root in mUITransformList.list)
            {
                if (!root.IsAlive()) continue;
                var pool = new List<Transform>(root.ChildCount);
                for (var i = 0; i < root.ChildCount; i++)
                {
                    var c = root.GetChild(i);
                    if (c is RectTransform rt) rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                    pool.Add(c);
                }
                // Empty layers are dropped, so the layer number passed to the script counts kept
                // pools: with a middle root of three empty, the third root becomes layer 1.
                if (pool.Count > 0) mChildTransform.Add(pool);
                if (root is RectTransform rr) rr.AnchoredPosition = new Vector2(cellLeft, cellTop);
            }
        }
        ResetChildPosition();
    }

    public void ResetPosition()
    {
        if (mTrans.IsAlive()) mTrans.LocalPosition = new Vector3(startPos.X, startPos.Y, 0);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);

    /// <summary>
    /// Puts pool index i at data index i and derives extents from the pool size. With 10 cells, 3
    /// per row and a height of 100, rows is (10 + 2) / 3 = 4 and extents is 200.
    /// </summary>
    private void ResetChildPosition()
    {
        if (mChildTransform.Count == 0 || mChildTransform[0].Count == 0) return;
        var n = mChildTransform[0].Count;
        var cc = Count;
        int rows = 0, cols = 0;
        switch (arrangeType)
        {
            case ArrangeType.Horizontal:
                cols = cc;
                rows = (n + cols - 1) / cols;
                extents = cellHeight * rows / 2;
                break;
            case ArrangeType.Vertical:
                rows = cc;
                cols = (n + rows - 1) / rows;
                extents = cellWidth * cols / 2;
                break;
        }
        for (var i = 0; i < n; i++)
        {
            int row = 0, col = 0;
            if (arrangeType == ArrangeType.Horizontal) { row = i / cols; col = i % cols; }
            else if (arrangeType == ArrangeType.Vertical) { col = i / rows; row = i % rows; }
            // This is the cell's centre: with 100 by 100 cells and 3 per row, index 4 is row 1,
            // column 1, at (150, -150).
            var p = new Vector3(cellWidth / 2 + cellWidth * col, -cellHeight / 2 - cellHeight * row, 0);
            for (var layer = 0; layer < mChildTransform.Count; layer++)
            {
                var pool = mChildTransform[layer];
                if (i >= pool.Count || !pool[i].IsAlive()) continue;
                var cell = pool[i];
                cell.LocalPosition = p;
                if (IndexNames.InRange(i, minIndex, maxIndex))
                {
                    cullContent = true;
                    cell.GameObject.SetActive(true);
                    if (layer == 0) UpdateRectsize(p, cc);
                    UpdateItem(cell, i, i, layer);
                }
                else
                {
                    cell.GameObject.SetActive(false);
                    cullContent = false;
                }
            }
        }
    }

    /// <summary>
    /// Sizes the content to end at the far edge of the cell centred at p: for p.Y of -150 and a
    /// height of 100 it is 50 + 150 = 200, two rows. The size is set outright, not kept as a
    /// maximum.
    /// </summary>
    private void UpdateRectsize(Vector3 p, int cc)
    {
        if (mRTrans is null) return;
        var size = arrangeType == ArrangeType.Vertical
            ? new Vector2(p.X + cellWidth / 2, cellHeight * cc)
            : new Vector2(cellWidth * cc, cellHeight / 2 - p.Y);
        ListLayout.SetSize(mRTrans, size);
    }

    /// <summary>
    /// Inverts the placement in ResetChildPosition: (150, -150) with 100 by 100 cells and 3 per row
    /// gives row 1, column 1, index 4. A point exactly on an edge counts to the earlier cell, so
    /// callers pass cell centres.
    /// </summary>
    public int getRealIndex(Vector2 p)
    {
        var row = (int)MathF.Ceiling(-p.Y / cellHeight) - 1;
        var col = (int)MathF.Ceiling(p.X / cellWidth) - 1;
        return arrangeType == ArrangeType.Horizontal ? row * Count + col : row + col * Count;
    }

    /// <summary>
    /// Moves a cell by at most one whole pool length per event. With 4 rows of 3, height 100 and
    /// the view centred at Y -350, the cell at -50 is 300 away, more than extents of 200, so it
    /// goes to -450, row 4, and pool index 0 takes data index 12.
    /// </summary>
    public void WrapContent(Vector2 _)
    {
        if (mChildTransform.Count == 0 || mChildTransform[0].Count == 0)
        {
            mChildTransform.Clear();
            return;
        }
        if (!mTrans.IsAlive() || !ListLayout.ViewInContent(mTrans, out var tl, out var br)) return;
        var cx = (tl.X + br.X) / 2;
        var cy = (tl.Y + br.Y) / 2;
        var ext = extents;
        var cull = cullContent;
        var n = mChildTransform[0].Count;
        var cc = Count;
        for (var i = 0; i < n; i++)
        {
            for (var layer = 0; layer < mChildTransform.Count; layer++)
            {
                var pool = mChildTransform[layer];
                if (i >= pool.Count || !pool[i].IsAlive()) continue;
                var cell = pool[i];
                var pos = cell.LocalPosition;
                if (mHorizontal)
                {
                    var d = pos.X - cx;
                    if (d < -ext || d > ext)
                    {
                        var forward = d < -ext;
                        var x = forward ? pos.X + 2 * ext : pos.X - 2 * ext;
                        var k = getRealIndex(new Vector2(x, pos.Y));
                        if (IndexNames.InRange(k, minIndex, maxIndex))
                        {
                            pos.X = x;
                            // Growing only on forward jumps leaves the content's size alone when
                            // the player scrolls back; layer 0 alone does it since the other
                            // layers share the same positions.
                            if (forward && layer == 0) UpdateRectsize(pos, cc);
                            cell.LocalPosition = pos;
                            UpdateItem(cell, i, k, layer);
                        }
                    }
                    // Uses pos after a possible jump, with one cell of margin on both sides so a
                    // partly visible cell is not hidden.
                    if (cull) cell.GameObject.SetActive(tl.X - cellWidth < pos.X && pos.X < br.X + cellWidth);
                }
                else
                {
                    var d = pos.Y - cy;
                    if (d < -ext || d > ext)
                    {
                        var forward = d > ext;
                        var y = forward ? pos.Y - 2 * ext : pos.Y + 2 * ext;
                        var k = getRealIndex(new Vector2(pos.X, y));
                        if (IndexNames.InRange(k, minIndex, maxIndex))
                        {
                            pos.Y = y;
                            if (forward && layer == 0) UpdateRectsize(pos, cc);
                            cell.LocalPosition = pos;
                            UpdateItem(cell, i, k, layer);
                        }
                    }
                    if (cull) cell.GameObject.SetActive(br.Y - cellHeight < pos.Y && pos.Y < tl.Y + cellHeight);
                }
            }
        }
    }

    /// <summary>
    /// Renames the cell even when no script is attached. The mediator and the delegate are looked
    /// up on first need and then kept, so a later change to ClassFuncName or ActionFuncName has no
    /// effect while they are set. A delegate assigned from code is still not called without a
    /// mediator.
    /// </summary>
    private void UpdateItem(Transform cell, int wrapIndex, int realIndex, int layer)
    {
        cell.GameObject.Name = IndexNames.Of(realIndex);
        if (luaMediator is null && ClassFuncName.IsAlive()) luaMediator = LuaComponent.GetLuaComponent(ClassFuncName);
        if (luaMediator is null) return;
        if (onInitializeItem is null)
        {
            onInitializeItem = (luaMediator.Get(ActionFuncName) as LuaFunction)?.AsDelegate<OnInitializeItem>();
            if (onInitializeItem is null) return;
        }
        onInitializeItem(cell, wrapIndex, realIndex, layer);
    }

    protected override void OnDestroy()
    {
        if (_listening is not null && _wrap is not null) _listening.OnValueChanged.RemoveListener(_wrap);
        _listening = null;
        mChildTransform.Clear();
        Array.Clear(conners);
    }
}
