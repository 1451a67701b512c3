/*
 * Edits one line of text held in _text, with _focused saying whether an edit is running. A click,
 * ActivateInputField or OnSelect starts the edit; Update then applies each frame's Backspace and
 * typed characters. Typed and assigned text passes through Filter, and a real change runs Show
 * before OnValueChanged. DeactivateInputField ends the edit and raises OnEndEdit with the final
 * text.
 */
using Engine.InputSystem;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A one-line text entry: a click selects it, typed characters go in (filtered by the content
/// type, cut at the character limit, control characters dropped), Backspace deletes, Enter or a
/// click elsewhere ends the edit. The text shows in its text control (as dots for passwords),
/// the placeholder while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    private string _text = "";
    private bool _focused;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Read only when Filter or Show runs, so a change neither refilters nor redraws the text
    /// already held.
    /// </summary>
    public ContentType Content { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "", "");
            // Compared after filtering: assigning "12a" to an IntegerNumber field that holds "12"
            // raises nothing.
            if (v == _text) return;
            _text = v;
            Show();
            OnValueChanged.Invoke(_text);
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        EventSystem.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        // Makes OnEndEdit fire once per edit, even when a deselect follows an edit that Update has
        // already ended.
        if (!_focused) return;
        _focused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        if (IsInteractable()) _focused = true;
    }

    public override void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    protected override void Start() => Show();

    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var changed = false;
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            // A character outside the basic plane takes two chars; removing only one would leave
            // half a surrogate pair.
            var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            _text = _text[..^cut];
            changed = true;
        }
        var typed = Input.TypedText;
        var endAfter = false;
        foreach (var ch in typed)
        {
            // Only marks the end of the edit; Filter drops the line break itself as a control
            // character.
            if (ch is '\n' or '\r') { endAfter = true; break; }
        }
        if (typed.Length > 0)
        {
            var v = Filter(typed, _text);
            if (v != _text) { _text = v; changed = true; }
        }
        // Backspace and typing in one frame give a single event, raised before OnEndEdit.
        if (changed)
        {
            Show();
            OnValueChanged.Invoke(_text);
        }
        if (endAfter || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            // An OnEndEdit listener may have selected another object; that selection must stay.
            if (ReferenceEquals(EventSystem.CurrentSelected, GameObject)) EventSystem.SetSelectedGameObject(null);
        }
    }

    /// <summary>Appends what the content type accepts of <paramref name="add"/> to <paramref name="current"/>, up to the limit.</summary>
    private string Filter(string add, string current)
    {
        // Starting from the current text lets the limit and the sign and point rules count what is
        // already there.
        var sb = new System.Text.StringBuilder(current);
        foreach (var ch in add)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (char.IsControl(ch)) continue;
            // A minus counts only as the first character and a second point is dropped: as
            // DecimalNumber, "1-2" gives "12" and "1.2.3" gives "1.23".
            var ok = Content switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0),
                ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0) || (ch == '.' && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    private void Show()
    {
        if (TextComponent.IsAlive()) TextComponent.text = Content == ContentType.Password ? new string('*', _text.Length) : _text;
        if (Placeholder.IsAlive()) Placeholder.Enabled = _text.Length == 0;
    }
}
