using Client.Core;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A drop-down list driven by the Lua windows. The open list is a copy of <see cref="TempObj"/>
/// under the component's object, one row per entry; the up and down step buttons move a highlight
/// through the entries (and select at once while the pointer is over the drop-down); a new press
/// anywhere outside closes the list.
/// </summary>
/// <remarks>
/// <para>The steps move by place in <see cref="itemList"/>, which equals the entry's
/// <c>value</c> when the entries carry 0, 1, 2 … in order; with other values they still walk the
/// list in order instead of reaching other entries or none.</para>
/// <para>Without entries or without step buttons the first-frame set-up skips that part and logs
/// it.</para>
/// <para><see cref="curState"/> is the toggle of <see cref="PressCur"/> only: closing the list by a
/// choice or a press outside leaves it set, so the next <see cref="PressCur"/> only clears it.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class DropDownComp : Behaviour
{
    public bool curState;
    public Image? mImage;
    public bool ShowHideState;
    public GameObject? mCurTmpObj;
    public float itemHeight;
    public DropdownListItem value = new();
    public DropdownListItem? scrollValue;
    public bool bInEnter;
    public GameObject? m_btnUp;
    public GameObject? m_btnDown;
    public GameObject? TempObj;
    public List<DropdownListItem> itemList = new();
    public Text? mCurName;
    public Action? OnValueChanged;

    protected override void Start()
    {
        if (itemList.Count > 0) PressItem(itemList[0]);
        else Debuger.LogError($"drop-down \"{GameObject.Name}\" has no entries at its first frame");
        var self = EventTriggerListener.Get(GameObject)!;
        self.onEnter = (_, _) => bInEnter = true;
        self.onExit = (_, _) => bInEnter = false;
        scrollValue = itemList.Count > 0 ? itemList[0] : null;
        if (!m_btnUp.IsAlive() || !m_btnDown.IsAlive())
        {
            Debuger.LogError($"drop-down \"{GameObject.Name}\" has no step buttons");
            return;
        }
        m_btnUp.SetActive(true);
        m_btnDown.SetActive(true);
        EventTriggerListener.Get(m_btnDown)!.onClick = (_, _) => Step(+1);
        EventTriggerListener.Get(m_btnUp)!.onClick = (_, _) => Step(-1);
    }

    /// <summary>Moves the highlight by one place; selects it at once while the pointer is over the drop-down.</summary>
    public void Step(int by)
    {
        if (itemList.Count == 0) return;
        var from = scrollValue is null ? -1 : itemList.IndexOf(scrollValue);
        var index = Math.Clamp(from + by, 0, itemList.Count - 1);
        if (index == from) return;
        if (mCurTmpObj.IsAlive())
        {
            if (from >= 0 && itemList[from].maekIcon.IsAlive()) itemList[from].maekIcon!.SetActive(false);
            if (itemList[index].maekIcon.IsAlive()) itemList[index].maekIcon!.SetActive(true);
        }
        scrollValue = itemList[index];
        if (bInEnter) PressItem(scrollValue);
    }

    public void PressCur()
    {
        if (curState)
        {
            HideList();
            curState = false;
        }
        else
        {
            ShowList();
            curState = true;
        }
    }

    public void PressItem(DropdownListItem? item)
    {
        if (item is null) return;
        if (item.value == value.value) HideList();
        else SetCurItem(item);
    }

    public void SetCurItem(DropdownListItem item)
    {
        value.isMark = false;
        value = item;
        item.isMark = true;
        if (mCurName.IsAlive()) mCurName.text = item.name ?? "";
        HideList();
        OnValueChanged?.Invoke();
    }

    public void ShowList()
    {
        if (mCurTmpObj.IsAlive()) HideList();
        if (!TempObj.IsAlive()) return;
        if (mImage.IsAlive()) mImage.GameObject.SetActive(true);
        var list = ObjectCloner.Instantiate(TempObj, Transform);
        mCurTmpObj = list;
        list.SetActive(true);
        list.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        list.Transform.LocalScale = System.Numerics.Vector3.One;
        var container = list.Transform.ChildCount > 0 ? list.Transform.GetChild(0) : null;
        var row = container is not null && container.ChildCount > 0 ? container.GetChild(0).GameObject : null;
        if (container is null || row is null) return;
        foreach (var entry in itemList)
        {
            var go = ObjectCloner.Instantiate(row, container);
            entry.go = go;
            go.SetActive(true);
            go.Name = "item:" + entry.name;
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            var t = go.Transform;
            if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Text>() is { } text) text.text = entry.name ?? "";
            entry.maekIcon = t.ChildCount > 0 ? t.GetChild(0).GameObject : null;
            entry.maekIcon?.SetActive(false);
            var chosen = entry;
            go.GetComponent<Button>()?.OnClick.AddListener(() => PressItem(chosen));
        }
        if (itemHeight == 0) itemHeight = row.RectTransform?.Size.Y ?? 0;
        if (list.RectTransform is { } rt)
        {
            rt.SetSizeWithCurrentAnchors(1, itemHeight * (itemList.Count + 1));
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    public void HideList()
    {
        if (!mCurTmpObj.IsAlive()) return;
        if (mImage.IsAlive()) mImage.GameObject.SetActive(false);
        EngineObject.Destroy(mCurTmpObj);
        mCurTmpObj = null;
    }

    /// <summary>Appends an entry; a null entry or one whose name is already listed is ignored.</summary>
    public void AddItem(DropdownListItem? item)
    {
        if (item is null) return;
        // compared by name itself: the lookup answers none for an empty name, and "" or null are names too
        foreach (var i in itemList)
            if (string.Equals(i.name, item.name, StringComparison.Ordinal)) return;
        itemList.Add(item);
    }

    public void DelItem(string? name)
    {
        var item = GetItem(name);
        if (item is not null) itemList.Remove(item);
    }

    public DropdownListItem? GetItem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var i in itemList)
            if (i.name == name) return i;
        return null;
    }

    /// <summary>Renames the entry unless <paramref name="changename"/> is empty, and sets its value unless <paramref name="changevalue"/> is −999999.</summary>
    public void ChangeItem(string? name, string? changename, int changevalue)
    {
        var item = GetItem(name);
        if (item is null) return;
        if (!string.IsNullOrEmpty(changename)) item.name = changename;
        if (changevalue != -999999) item.value = changevalue;
    }

    protected override void Update()
    {
        var press = Input.GetPointerDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == PointerPhase.Began);
        if (!press) return;
        if (EventSystem.IsPointerOverGameObject())
        {
            var selected = EventSystem.CurrentSelected;
            if (selected.IsAlive() && selected.Tag == GameObject.Tag) return;
        }
        HideList();
    }
}
