/*
 * Builds and drives a two-level menu whose pictures and titles live in separate scroll views.
 * SetCommonBasicData and, when sprites are swapped, SetMainMenuImageBasicData create the maps;
 * SetMainMenuData fills them, and SetSecondMenuData adds sub-entries to a main entry already
 * built. Clicks reach ClickMainMenu or ClickSecondMenu, which turn an object name into a number
 * and hand it to the ByIdx methods, except that a click on the open entry closes it on the spot.
 * The two selection indices, 0 for none, tell these methods what to close or ignore.
 */
using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A two-level accordion menu in two scroll views: an image layer (backgrounds, arrows, click
/// areas) and a text layer (titles) holding the same entries, the text layer following the image
/// layer's vertical scroll position. One main entry is open at a time; the scripts describe the
/// entries with Lua tables (read at keys 1..count) and receive the clicks through callbacks.
/// Entries are numbered from 1 and named by their number; a click finds its entry by that name.
/// </summary>
/// <remarks>
/// <para>The maps are filled by adding: a build must follow <see cref="SetCommonBasicData"/> or
/// <see cref="ClearData"/>; a second build without it stops with an error at the first entry.
/// Children beyond the count are left as they are.</para>
/// <para>The scroll listener that keeps the text layer in step is added once, however often the
/// menu is built.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class MenuScroll : Behaviour
{
    public GameObject? m_objChildImagePanel;
    public GameObject? m_objChildTextPanel;
    public GameObject? m_objChildImageItem;
    public GameObject? m_objChildTextItem;
    public RectTransform? m_rectImageContent;
    public RectTransform? m_rectTextContent;
    public ScrollRect? m_menuImageScroll;
    public ScrollRect? m_menuTextScroll;
    /// <summary>
    /// The open main entry, 0 when none is; it changes only after mAction has run, so a callback
    /// still sees the previous entry here.
    /// </summary>
    public int curSelectMainMenuIdx;
    public int curSelectSecondMenuIdx;
    public Action<int>? mAction;
    public Action<int, int>? mSecondAction;
    /// <summary>
    /// Whether main entry k has sub-entries; arrows are switched only for entries that are true
    /// here.
    /// </summary>
    public Dictionary<int, bool>? hasChildDic;
    /// <summary>
    /// Sub-entry containers by main entry number. A value can be null when the entry has no such
    /// child, which Parents checks for.
    /// </summary>
    public Dictionary<int, GameObject>? childMenuImageParents;
    public Dictionary<int, GameObject>? childMenuTextParents;
    public bool needShowArrow = true;
    public Dictionary<int, Image>? arrowShrinkDic;
    public Dictionary<int, Image>? arrowSpreadDic;
    public bool mainMenuNeedChangeImg = true;
    public string mainNormalImg = "commonbtn_btn_noselect";
    public string mainSelectImg = "commonbtn_btn_selectbtn";
    /// <summary>
    /// Created only by SetMainMenuImageBasicData with needChange true. As mainMenuNeedChangeImg
    /// starts true, that call must come before the first build, whichever value it passes.
    /// </summary>
    public Dictionary<int, Image>? mainMenuImgDic;
    public bool mainMenuNeedChangeText = true;
    public int mainNormalCol = 1;
    public int mainSelectCol = 1;
    public bool secMenuNeedChangeText = true;
    /// <summary>
    /// True until SetSecondMenuTextBasicData is called; while it is, building leaves the sub-entry
    /// texts in their own colour, though selecting one still applies secSelectCol.
    /// </summary>
    public bool defaultSecCol = true;
    public int secNormalCol = 1;
    public int secSelectCol = 62;
    /// <summary>
    /// The item to set back to the normal colour at the next selection; ClickSecondMenuByIdx leaves
    /// this and curSelTextTran on the same item.
    /// </summary>
    public Transform? lastSelTextTran;
    public Transform? curSelTextTran;
    public float scrollWidth = 185;
    public float scrollHeight = 488;
    public float mainHeight = 67;
    public float childWidth = 185;
    public float childHeight = 67;
    public float mainSpacing = 5;
    public float childSpacing;
    public string arrowImg = "common_menu_arrow";
    public string lineImg = "common_menu_line_gray";
    public string childBgImg = "common_child_menu_bg";

    /// <summary>
    /// Delegates are made once and reused, so the scroll listener can be removed and added as the
    /// same instance and rebuilding makes no new ones.
    /// </summary>
    private Action<Vector2>? _onScroll;
    private Action<GameObject>? _clickMain, _clickSecond;

    /// <summary>The object's menu; null (logged) when it has none. Never adds one.</summary>
    public static MenuScroll? Get(GameObject? go)
    {
        var m = go.IsAlive() ? go.GetComponent<MenuScroll>() : null;
        if (m is null) Debuger.LogError("MenuScroll预制体没有挂脚本");
        return m;
    }

    /// <summary>
    /// Starts a build: replaces the container, child and arrow maps, then sizes the contents and
    /// the four templates, so later clones take the new sizes. It leaves mainMenuImgDic alone; a
    /// rebuild that swaps sprites also needs ClearData or SetMainMenuImageBasicData, or adding
    /// entry 1 again throws.
    /// </summary>
    public void SetCommonBasicData(bool showArrow, string imgName, float scroWid, float scroHe, float mainHe, float childWid, float childHe, float mainSpac, float childSpac)
    {
        childMenuImageParents = new();
        childMenuTextParents = new();
        hasChildDic = new();
        if (showArrow)
        {
            arrowShrinkDic = new();
            arrowSpreadDic = new();
        }
        needShowArrow = showArrow;
        scrollWidth = scroWid;
        scrollHeight = scroHe;
        mainHeight = mainHe;
        childWidth = childWid;
        childHeight = childHe;
        mainSpacing = mainSpac;
        childSpacing = childSpac;
        if (GameObject.RectTransform is { } own) ListLayout.SetSize(own, new Vector2(scrollWidth, scrollHeight));
        foreach (var content in (ReadOnlySpan<RectTransform?>)[m_rectImageContent, m_rectTextContent])
        {
            if (content is null) continue;
            if (content.GameObject.GetComponent<VerticalLayoutGroup>() is { } v) v.Spacing = mainSpacing;
            ListLayout.SetSize(content, new Vector2(scrollWidth, 0));
        }
        SizeOf(m_objChildImagePanel, scrollWidth, mainHeight);
        SizeOf(m_objChildTextPanel, scrollWidth, mainHeight);
        SizeOf(m_objChildImageItem, childWidth, childHeight);
        SizeOf(m_objChildTextItem, childWidth, childHeight);
    }

    private static void SizeOf(GameObject? go, float w, float h)
    {
        if (go.IsAlive() && go.RectTransform is { } rt) ListLayout.SetSize(rt, new Vector2(w, h));
    }

    /// <summary>
    /// Must run before SetMainMenuData, which puts each title image into the map made here.
    /// </summary>
    public void SetMainMenuImageBasicData(bool needChange, string normalImg, string selectImg)
    {
        mainMenuNeedChangeImg = needChange;
        mainNormalImg = normalImg;
        mainSelectImg = selectImg;
        if (needChange) mainMenuImgDic = new();
    }

    /// <summary>Stored only; the menu does not use these.</summary>
    public void SetMainMenuTextBasicData(bool needChange, int normalColor, int selectColor)
    {
        mainMenuNeedChangeText = needChange;
        mainNormalCol = normalColor;
        mainSelectCol = selectColor;
    }

    /// <summary>
    /// Affects sub-entries built or selected afterwards; those already shown are not recoloured
    /// here.
    /// </summary>
    public void SetSecondMenuTextBasicData(bool needChange, int normalColor, int selectColor)
    {
        secMenuNeedChangeText = needChange;
        secNormalCol = normalColor;
        secSelectCol = selectColor;
        defaultSecCol = false;
    }

    /// <summary>Builds the main entries k = 1..count, reusing the contents' existing children.</summary>
    public void SetMainMenuData(int count, LuaTable? childCountTab, Action<int>? func, LuaTable? nameTab)
    {
        mAction = func;
        if (m_rectImageContent is null || m_rectTextContent is null) return;
        _clickMain ??= ClickMainMenu;
        for (var k = 1; k <= count; k++)
        {
            // A missing or zero count marks the entry as having no sub-entries. The count isn't
            // used to build them; SetSecondMenuData does that.
            hasChildDic!.Add(k, ReadNumber(childCountTab, k) > 0);
            var entry = Entry(m_rectImageContent, k - 1, m_objChildImagePanel);
            if (entry is null) break;
            entry.Name = Numbered(k);
            // Found by name here, but SetSecondMenuData reaches the container as the entry's
            // second child, so in the template both must be the same object.
            childMenuImageParents!.Add(k, entry.Transform.Find("ImageChildContent")?.GameObject!);
            var title = entry.Transform.Find("TitleImageItem");
            if (mainMenuNeedChangeImg)
            {
                var img = title?.GameObject.GetComponent<Image>();
                if (img is not null) SetSprite(img, mainNormalImg);
                mainMenuImgDic!.Add(k, img!);
            }
            if (needShowArrow)
            {
                var shrink = title?.Find("shrink")?.GameObject.GetComponent<Image>();
                var spread = title?.Find("spread")?.GameObject.GetComponent<Image>();
                arrowShrinkDic!.Add(k, shrink!);
                arrowSpreadDic!.Add(k, spread!);
                // Entries without sub-entries show no closed arrow; the spread arrow is not
                // touched until SetArrowState runs.
                if (shrink is not null) shrink.Enabled = hasChildDic[k];
            }
            // The click passes the title object, and ClickMainMenu reads the number from its
            // parent, so the title must stay a direct child of the numbered entry.
            if (title is not null) ActivityButton.Get(title.GameObject).action = _clickMain;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectImageContent);
        for (var k = 1; k <= count; k++)
        {
            var entry = Entry(m_rectTextContent, k - 1, m_objChildTextPanel);
            if (entry is null) break;
            entry.Name = Numbered(k);
            childMenuTextParents!.Add(k, entry.Transform.Find("TextChildContent")?.GameObject!);
            if (nameTab is not null)
            {
                var text = entry.Transform.Find("TitleTextItem/Text")?.GameObject.GetComponent<Text>();
                if (text is not null) text.text = ReadString(nameTab, k);
            }
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectTextContent);
        if (m_menuImageScroll is not null)
        {
            _onScroll ??= OnScrollChange;
            // Removing before adding keeps a single subscription over repeated builds.
            m_menuImageScroll.OnValueChanged.RemoveListener(_onScroll);
            m_menuImageScroll.OnValueChanged.AddListener(_onScroll);
        }
    }

    /// <summary>Builds the sub-entries j = 1..count of main entry <paramref name="index"/>.</summary>
    public void SetSecondMenuData(int index, int count, Action<int, int>? func, LuaTable? mNameTab)
    {
        mSecondAction = func;
        _clickSecond ??= ClickSecondMenu;
        var image = Container(m_rectImageContent, index);
        if (image is not null)
        {
            PrepareContainer(image);
            for (var j = 1; j <= count; j++)
            {
                var item = Entry(image, j - 1, m_objChildImageItem);
                if (item is null) break;
                item.Name = Numbered(j);
                ActivityButton.Get(item).action = _clickSecond;
            }
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectImageContent);
        }
        var text = Container(m_rectTextContent, index);
        if (text is null) return;
        PrepareContainer(text);
        for (var j = 1; j <= count; j++)
        {
            var existed = j - 1 < text.ChildCount;
            var item = Entry(text, j - 1, m_objChildTextItem);
            if (item is null) break;
            // A reused text item keeps its name when no name table is given. Clicks are wired to
            // the image items, so the number that matters there is the one set in the loop above.
            if (!existed || mNameTab is not null) item.Name = Numbered(j);
            if (mNameTab is not null && item.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } t) t.text = ReadString(mNameTab, j);
            if (!defaultSecCol) SetChildItemTextColor(item.Transform, false);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectTextContent);
    }

    private void PrepareContainer(RectTransform c)
    {
        ListLayout.SetSize(c, new Vector2(childWidth, 0));
        if (c.GameObject.GetComponent<VerticalLayoutGroup>() is { } v) v.Spacing = childSpacing;
    }

    /// <summary>Child 1 of the content's child <paramref name="index"/> − 1: the entry's sub-entry container.</summary>
    private static RectTransform? Container(RectTransform? content, int index)
    {
        // Main entry 3 is child 2 of the content, and its container is that child's child 1. Index
        // 0, the value for nothing selected, gives null.
        if (content is null || index < 1 || index > content.ChildCount) return null;
        var entry = content.GetChild(index - 1);
        return entry.ChildCount > 1 ? entry.GetChild(1) as RectTransform : null;
    }

    /// <summary>
    /// Reuses the child at that place or clones the template under the parent. Callers go up one
    /// place at a time, so each clone becomes the child they asked for. Only clones are activated;
    /// a reused child keeps its active state.
    /// </summary>
    private static GameObject? Entry(Transform parent, int at, GameObject? template)
    {
        if (at < parent.ChildCount) return parent.GetChild(at).GameObject;
        if (!template.IsAlive()) return null;
        var go = ObjectCloner.Instantiate(template, parent);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Empties the maps but hides nothing and keeps the selection indices. Call ResetMenu first if
    /// an entry is open, because it finds the containers, arrows and images through these maps.
    /// </summary>
    public void ClearData()
    {
        childMenuImageParents?.Clear();
        childMenuTextParents?.Clear();
        arrowShrinkDic?.Clear();
        arrowSpreadDic?.Clear();
        mainMenuImgDic?.Clear();
        hasChildDic?.Clear();
        if (secMenuNeedChangeText)
        {
            lastSelTextTran = null;
            curSelTextTran = null;
        }
    }

    /// <summary>The click of a main entry's "TitleImageItem": opens it, or closes it when it is the open one.</summary>
    public void ClickMainMenu(GameObject go)
    {
        if (mAction is null) return;
        if (!int.TryParse(go.Transform.Parent?.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k))
        {
            Debuger.LogError("主菜单idx有误");
            return;
        }
        if (k == curSelectMainMenuIdx)
        {
            // The callback gets the same number for closing as for opening; while closing,
            // curSelectMainMenuIdx still equals it.
            mAction(k);
            // Without both containers nothing is closed and the entry stays the current one.
            if (Parents(k, out var image, out var text))
            {
                image.SetActive(false);
                text.SetActive(false);
                if (needShowArrow) SetArrowState(k, false);
                if (mainMenuNeedChangeImg) SetMainImageState(k, false);
                Rebuild();
                curSelectMainMenuIdx = 0;
                curSelectSecondMenuIdx = 0;
            }
            if (secMenuNeedChangeText) ForgetSelection();
        }
        else ClickMainMenuByIdx(k);
        Rebuild();
    }

    /// <summary>
    /// Opens entry k, closing the previous one. The callback runs first, so a script can build the
    /// sub-entries before they are shown and laid out. A sub-entry selected inside the callback
    /// does not last, as the index and colours are cleared below; select it after this returns.
    /// </summary>
    public void ClickMainMenuByIdx(int k)
    {
        mAction?.Invoke(k);
        // Read after the callback, so a callback that resets the menu leaves nothing to close
        // here.
        var before = curSelectMainMenuIdx;
        if (before > 0 && Parents(before, out var oldImage, out var oldText))
        {
            oldImage.SetActive(false);
            oldText.SetActive(false);
        }
        if (needShowArrow)
        {
            // Closing comes before opening so that reopening the current entry, where before
            // equals k, ends in the open state. A before of 0 is ignored by SetArrowState.
            SetArrowState(before, false);
            SetArrowState(k, true);
        }
        if (mainMenuNeedChangeImg)
        {
            SetMainImageState(before, false);
            SetMainImageState(k, true);
        }
        curSelectMainMenuIdx = k;
        if (Parents(k, out var image, out var text))
        {
            image.SetActive(true);
            text.SetActive(true);
            Rebuild();
            curSelectSecondMenuIdx = 0;
        }
        if (secMenuNeedChangeText) ForgetSelection();
    }

    /// <summary>
    /// Restores the normal colour before dropping the references; dropped first, the old item would
    /// stay highlighted when its entry is opened again.
    /// </summary>
    private void ForgetSelection()
    {
        SetChildItemTextColor(curSelTextTran, false);
        SetChildItemTextColor(lastSelTextTran, false);
        lastSelTextTran = null;
        curSelTextTran = null;
    }

    public void ClickSecondMenu(GameObject go)
    {
        if (mSecondAction is null) return;
        // A repeated click on the selected sub-entry ends here; ClickSecondMenuByIdx has no such
        // check and calls back again.
        if (!int.TryParse(go.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var j) || j == curSelectSecondMenuIdx) return;
        ClickSecondMenuByIdx(j);
    }

    /// <summary>
    /// Unlike a main entry, the index is stored before the callback, so the script already sees the
    /// new selection. The colours change afterwards, on the text item at the same position as the
    /// clicked image item.
    /// </summary>
    public void ClickSecondMenuByIdx(int j)
    {
        curSelectSecondMenuIdx = j;
        mSecondAction?.Invoke(curSelectMainMenuIdx, j);
        if (secMenuNeedChangeText)
        {
            var container = Container(m_rectTextContent, curSelectMainMenuIdx);
            // Stays null when no main entry is open or j is out of range; the old item is then
            // recoloured and no new one is remembered.
            var item = container is not null && j >= 1 && j <= container.ChildCount ? container.GetChild(j - 1) : null;
            if (lastSelTextTran is not null && lastSelTextTran != item) SetChildItemTextColor(lastSelTextTran, false);
            SetChildItemTextColor(item, true);
            curSelTextTran = item;
            lastSelTextTran = item;
        }
        Rebuild();
    }

    /// <summary>Closes the open entry without callbacks and without a layout pass.</summary>
    public void ResetMenu()
    {
        var k = curSelectMainMenuIdx;
        if (k > 0 && hasChildDic is not null && hasChildDic.GetValueOrDefault(k))
        {
            if (needShowArrow) SetArrowState(k, false);
            if (Parents(k, out var image, out var text))
            {
                image.SetActive(false);
                text.SetActive(false);
            }
        }
        if (mainMenuNeedChangeImg) SetMainImageState(k, false);
        if (secMenuNeedChangeText)
        {
            SetChildItemTextColor(curSelTextTran, false);
            SetChildItemTextColor(lastSelTextTran, false);
        }
        curSelectMainMenuIdx = 0;
        curSelectSecondMenuIdx = 0;
    }

    /// <summary>
    /// Works one way only: moving the text view does not move the image view. The position is a
    /// fraction of the scrollable height, so the rows line up only while both contents have the
    /// same height.
    /// </summary>
    public void OnScrollChange(Vector2 _)
    {
        if (m_menuTextScroll is not null && m_menuImageScroll is not null)
            m_menuTextScroll.VerticalNormalizedPosition = m_menuImageScroll.VerticalNormalizedPosition;
    }

    /// <summary>
    /// Shows the shrink arrow for a closed entry and the spread arrow for an open one. Does nothing
    /// for 0, for unknown entries and for those without sub-entries, so callers can pass the
    /// previous index unchecked.
    /// </summary>
    public void SetArrowState(int k, bool open)
    {
        if (k <= 0 || hasChildDic is null || !hasChildDic.GetValueOrDefault(k)) return;
        if (arrowShrinkDic?.GetValueOrDefault(k) is { } shrink) shrink.Enabled = !open;
        if (arrowSpreadDic?.GetValueOrDefault(k) is { } spread) spread.Enabled = open;
    }

    /// <summary>
    /// An index of 0, an unknown entry or one built without a title image is ignored.
    /// </summary>
    public void SetMainImageState(int k, bool open)
    {
        if (k <= 0 || mainMenuImgDic?.GetValueOrDefault(k) is not { } img) return;
        SetSprite(img, open ? mainSelectImg : mainNormalImg);
    }

    /// <summary>Every text on the item's active objects (the item included) takes the selected or the normal colour.</summary>
    public void SetChildItemTextColor(Transform? item, bool selected)
    {
        if (!item.IsAlive()) return;
        var color = LuaColorManager.ColorX(selected ? secSelectCol : secNormalCol);
        foreach (var t in item.GameObject.GetComponentsInChildren<Text>()) t.Color = color;
    }

    /// <summary>
    /// The out values may be null and can be used only when this returns true, which needs both
    /// layers' containers alive.
    /// </summary>
    private bool Parents(int k, out GameObject image, out GameObject text)
    {
        image = childMenuImageParents?.GetValueOrDefault(k)!;
        text = childMenuTextParents?.GetValueOrDefault(k)!;
        return image.IsAlive() && text.IsAlive();
    }

    /// <summary>
    /// Showing or hiding a container changes the heights in both layers, so both are laid out at
    /// once to keep pictures and titles level.
    /// </summary>
    private void Rebuild()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectImageContent);
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_rectTextContent);
    }

    /// <summary>
    /// A name without a sprite leaves the current one in place instead of blanking the image.
    /// </summary>
    private static void SetSprite(Image img, string name)
    {
        var sprite = ListSprites.Get(name);
        if (sprite is not null) img.Sprite = sprite;
    }

    /// <summary>
    /// These names are parsed back by the click handlers, so they must stay plain invariant
    /// integers.
    /// </summary>
    private static string Numbered(int k) => IndexNames.Of(k);

    /// <summary>
    /// Accepts only Lua numbers and cuts fractions: 2.9 gives 2 and 0.5 gives 0. A null table, a
    /// missing key or a number held as a string gives 0.
    /// </summary>
    private static long ReadNumber(LuaTable? t, int k) => t?[k] switch
    {
        long l => l,
        double d => (long)d,
        _ => 0,
    };

    /// <summary>
    /// A missing name becomes an empty title, and a number is written the same way in every
    /// culture.
    /// </summary>
    private static string ReadString(LuaTable t, int k) => t[k] switch
    {
        string s => s,
        null => "",
        var o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "",
    };
}
