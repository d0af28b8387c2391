/*
 * Keeps an editable string, a caret index and a focus flag, and shows them through a label and a
 * caret graphic made on demand. Selecting or submitting focuses the field and remembers its text;
 * OnUpdateSelected then turns input into edits until Return, Escape, deselection or disabling ends
 * them. Assigned text is filtered whole by SetText and typed characters singly by Insert, both
 * using Validate. InputFieldCaret draws from its owner's caret index, blink state and laid-out
 * label, and LateUpdate requests a new mesh when the blink state differs from the one last drawn.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// An editable single- or multi-line text. Selecting it (a click) focuses it; while focused it takes typed characters
/// from the engine's input, Backspace and Delete, the arrow keys, Home and End, and places the caret where it is
/// clicked. Return ends a single-line edit, Escape ends it restoring the text it started with. Every change raises
/// <see cref="onValueChanged"/>, the end of an edit <see cref="onEndEdit"/>. The text shows in
/// <see cref="textComponent"/> (as stars for passwords and PINs); <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Password = 7, Pin = 8 }
    /// <summary>
    /// MultiLineSubmit keeps line breaks in assigned text but ends the edit on a typed Return;
    /// MultiLineNewline passes a typed line feed on to be inserted.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    /// <summary>
    /// Called after the content type has accepted a character; it returns the character to insert,
    /// which may be a different one, or '\0' to refuse it.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [Serializable]
    public class OnChangeEvent : UIEvent<string> { }

    [Serializable]
    public class SubmitEvent : UIEvent<string> { }

    [SerializeField] protected Text? m_TextComponent;
    [SerializeField] protected Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] protected string m_Text = "";
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();
    [SerializeField] private SubmitEvent m_OnEndEdit = new();

    /// <summary>
    /// Counts the characters before the caret, so it ranges from 0 to the text length and must be
    /// brought back into range when the text shrinks.
    /// </summary>
    [NonSerialized] private int _caret;
    [NonSerialized] private bool _focused;
    /// <summary>
    /// The text as it was when focus began, which Escape puts back.
    /// </summary>
    [NonSerialized] private string _original = "";
    [NonSerialized] private float _blinkStart;
    /// <summary>
    /// Stays null until the first activation, when EnsureCaret creates it.
    /// </summary>
    [NonSerialized] private InputFieldCaret? _caretGraphic;

    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    /// <summary>
    /// Filters the existing text again under the new type without raising onValueChanged: "a1b2"
    /// becomes "12" when switched to IntegerNumber.
    /// </summary>
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; SetText(m_Text, false); } }
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get => m_CharacterLimit; set { m_CharacterLimit = Math.Max(0, value); SetText(m_Text, false); } }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = value; }
    public int caretWidth { get => m_CaretWidth; set { m_CaretWidth = value; _caretGraphic?.SetVerticesDirty(); } }
    public Color caretColor { get => m_CaretColor; set { m_CaretColor = value; _caretGraphic?.SetVerticesDirty(); } }
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public SubmitEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value; }
    public OnValidateInput? onValidateInput { get; set; }
    public bool isFocused => _focused;

    public string text { get => m_Text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Where typed characters go: an index into the text, 0 … its length.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            // The clamp lets the arrow keys simply ask for one less or one more; at either end the
            // caret stays where it is.
            _caret = Math.Clamp(value, 0, m_Text.Length);
            RestartBlink();
        }
    }

    public void MoveTextEnd(bool shift) => caretPosition = m_Text.Length;
    public void MoveTextStart(bool shift) => caretPosition = 0;

    /// <summary>
    /// Rebuilds the text character by character, so each one is judged against those already
    /// accepted: in a decimal field "1.2.3" becomes "1.23". Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var cleaned = new System.Text.StringBuilder(value.Length);
        foreach (char c in value)
        {
            // Counts accepted characters only, so refused ones use up none of the limit: with a
            // limit of 3, an alphanumeric field turns "a-b-c-d" into "abc".
            if (m_CharacterLimit > 0 && cleaned.Length >= m_CharacterLimit) break;
            char v = Validate(cleaned.ToString(), cleaned.Length, c);
            if (v != '\0') cleaned.Append(v);
        }
        string next = cleaned.ToString();
        if (next == m_Text)
        {
            // The label is refreshed even for equal text, because a new content type may have
            // changed whether it shows stars.
            UpdateLabel();
            return;
        }
        m_Text = next;
        _caret = Math.Min(_caret, m_Text.Length);
        UpdateLabel();
        if (sendCallback) m_OnValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    private char Validate(string current, int pos, char c)
    {
        if (c == '\n' && !multiLine) return '\0';
        // Line feeds and tabs get past this test, but the stricter content types below still
        // refuse them.
        if (char.IsControl(c) && c != '\n' && c != '\t') return '\0';
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) break;
                // Both tests are needed: the position alone would let a second minus be typed in
                // front of "-5".
                if (c == '-' && pos == 0 && !current.Contains('-')) break;
                return '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) break;
                if (c == '-' && pos == 0 && !current.Contains('-')) break;
                if (c == '.' && !current.Contains('.')) break;
                return '\0';
            case ContentType.Alphanumeric:
                if (char.IsAsciiLetterOrDigit(c)) break;
                return '\0';
            case ContentType.Pin:
                if (char.IsAsciiDigit(c)) break;
                return '\0';
        }
        // The caller's validator sees only characters that passed the rules above, and its answer
        // is not checked against them again.
        return onValidateInput is { } validate ? validate(current, pos, c) : c;
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is not null && m_TextComponent)
        {
            bool hidden = m_ContentType is ContentType.Password or ContentType.Pin;
            // One star per character keeps caret indices the same in the label as in the text.
            m_TextComponent.text = hidden ? new string('*', m_Text.Length) : m_Text;
        }
        if (m_Placeholder is not null && m_Placeholder) m_Placeholder.enabled = m_Text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    public void ActivateInputField()
    {
        // An already focused field is left alone, since starting again would overwrite the text
        // that Escape restores.
        if (m_TextComponent is null || !m_TextComponent || !IsActive() || !IsInteractable() || _focused) return;
        _focused = true;
        _original = m_Text;
        _caret = m_Text.Length;
        EnsureCaret();
        RestartBlink();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a listener that deactivates the field again stops
        // at the guard and onEndEdit is not raised twice.
        _focused = false;
        if (_caretGraphic is not null && _caretGraphic) _caretGraphic.SetVerticesDirty();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // The edit ends first, so onEndEdit listeners run before the base class handles the
        // deselection.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Return ends an edit without deselecting the field, so a submit event can start a new
        // one.
        if (IsActive() && IsInteractable() && !_focused) ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A click only moves the caret of a field that already has focus; gaining focus is left to
        // OnSelect.
        if (eventData.button != PointerEventData.InputButton.Left || !_focused || m_TextComponent is null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, eventData.position, eventData.pressEventCamera, out var local))
            caretPosition = CharacterIndexAt(local);
    }

    /// <summary>The caret index nearest to a point in the text component's space.</summary>
    private int CharacterIndexAt(Vector2 local)
    {
        var gen = LaidOutText();
        if (gen is null || gen.characterCount == 0) return 0;
        float ppu = m_TextComponent!.pixelsPerUnit;
        // The generator's positions are scaled by pixels per unit, so the point is scaled to match
        // before comparing.
        var p = local * ppu;
        var lines = gen.lines;
        int line = 0;
        // The last line whose top is at or above the point wins. With tops at 0, -20 and -40, a
        // point at -25 falls on the second line; a point above them all stays on the first.
        for (int i = 0; i < lines.Count; i++)
            if (p.y <= lines[i].topY) line = i;
        int start = lines.Count > 0 ? lines[line].startCharIdx : 0;
        int end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : Math.Min(m_Text.Length, gen.characterCount - 1);
        var chars = gen.characters;
        // The midpoint of a character decides the side: one starting at 10 and 8 wide puts the
        // caret before it for a click at 13, and moves on to the next for a click at 15.
        for (int i = start; i < end && i < chars.Count; i++)
            if (p.x < chars[i].cursorPos.x + chars[i].charWidth / 2f) return i;
        return end;
    }

    /// <summary>The label's generator laid out for its current text and rectangle.</summary>
    internal TextGenerator? LaidOutText()
    {
        if (m_TextComponent is null || !m_TextComponent || m_TextComponent.font is null) return null;
        var t = m_TextComponent;
        var gen = t.cachedTextGenerator;
        // Laid out again on each call, so clicks and the caret mesh both work from the label's
        // current text and size.
        gen.PopulateWithErrors(t.text, t.GetGenerationSettings(t.rectTransform.rect.size), t.gameObject);
        return gen;
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        foreach (char c in Input.inputString)
        {
            // Return or a listener may end the edit partway through the input; the remaining
            // characters are then dropped, so "ab", Return, "cd" adds only "ab".
            if (!_focused) break;
            switch (c)
            {
                case '\b': Backspace(); break;
                case '\n' or '\r' when m_LineType != LineType.MultiLineNewline: DeactivateInputField(); break;
                default: Insert(c); break;
            }
        }
        // The keys are skipped if the characters above have just ended the edit.
        if (_focused)
        {
            if (Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
            if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = _caret - 1;
            if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = _caret + 1;
            if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
            if (Input.GetKeyDown(KeyCode.End)) caretPosition = m_Text.Length;
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                // Restored before deactivating, so onEndEdit receives the original text;
                // onValueChanged is raised first if the text had changed.
                SetText(_original, true);
                DeactivateInputField();
            }
        }
        eventData.Use();
    }

    private void Insert(char c)
    {
        if (m_ReadOnly) return;
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) return;
        // Judged against the whole text at the caret, so a minus is accepted only with the caret
        // at the start.
        char v = Validate(m_Text, _caret, c);
        if (v == '\0') return;
        int at = _caret;
        m_Text = m_Text.Insert(at, v.ToString());
        // Moved before Changed runs, so listeners see a caret that fits the new text: "b" typed
        // into "ac" at 1 gives "abc" with the caret at 2.
        _caret = at + 1;
        Changed();
    }

    private void Backspace()
    {
        if (m_ReadOnly || _caret == 0) return;
        // A surrogate pair is removed as one, since deleting half of it would leave an invalid
        // character behind.
        int remove = _caret >= 2 && char.IsSurrogatePair(m_Text[_caret - 2], m_Text[_caret - 1]) ? 2 : 1;
        m_Text = m_Text.Remove(_caret - remove, remove);
        _caret -= remove;
        Changed();
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly || _caret >= m_Text.Length) return;
        // The same pair rule looking forward; the caret stays put because what is removed lies
        // after it.
        int remove = _caret + 1 < m_Text.Length && char.IsSurrogatePair(m_Text[_caret], m_Text[_caret + 1]) ? 2 : 1;
        m_Text = m_Text.Remove(_caret, remove);
        Changed();
    }

    /// <summary>
    /// Ends each typed edit. The event comes last, so listeners find the label and the caret
    /// already up to date.
    /// </summary>
    private void Changed()
    {
        UpdateLabel();
        RestartBlink();
        m_OnValueChanged.Invoke(m_Text);
    }

    private void RestartBlink() => _blinkStart = Time.unscaledTime;

    /// <summary>Whether the caret shows now: always right after a change, then blinking.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            // A rate of zero or less means a steady caret, and also keeps the division below from
            // using zero.
            if (m_CaretBlinkRate <= 0f) return true;
            float period = 1f / m_CaretBlinkRate;
            // The caret shows for the first half of each period. At the default rate of 0.85 a
            // period lasts about 1.18 seconds, so it is on for about 0.59, counted from the last
            // restart.
            return (Time.unscaledTime - _blinkStart) % period < period / 2f;
        }
    }

    protected override void LateUpdate()
    {
        // Compares with what the last mesh showed, so blinking needs no rebuild in frames where
        // nothing flips.
        if (_caretGraphic is not null && _caretGraphic && _caretGraphic.ShownVisible != CaretVisible) _caretGraphic.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        if (_caretGraphic is not null && _caretGraphic) return;
        var go = new GameObject(name + " Input Caret");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(m_TextComponent!.transform, false);
        // Stretched over the label with the same pivot, so the caret's local space coincides with
        // the label's and generator positions can be used directly.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.pivot = m_TextComponent.rectTransform.pivot;
        // Keeps a layout group on the label from arranging the caret as one of its children.
        go.AddComponent<LayoutElement>().ignoreLayout = true;
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.Owner = this;
        // Lets pointer hits pass through the caret to what lies beneath it.
        _caretGraphic.raycastTarget = false;
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends its edit too, so onEndEdit is still raised.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the label and placeholder into line with the stored text, which may have been set
        // without going through SetText.
        UpdateLabel();
    }
}

/// <summary>The caret of an input field: a thin bar at the caret's character, drawn while the caret blinks on.</summary>
internal sealed class InputFieldCaret : MaskableGraphic
{
    [NonSerialized] internal InputField? Owner;

    /// <summary>Whether the last built mesh showed the caret.</summary>
    internal bool ShownVisible { get; private set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Reset first, so each early return below records that no caret was drawn.
        ShownVisible = false;
        if (Owner is null || !Owner || !Owner.CaretVisible || Owner.LaidOutText() is not { } gen || gen.characterCount == 0) return;
        float ppu = Owner.textComponent!.pixelsPerUnit;
        // Held to the last generated character, so a caret index beyond the laid-out text still
        // has a position.
        int index = Math.Min(Owner.caretPosition, gen.characterCount - 1);
        var ch = gen.characters[index];
        float height = Owner.textComponent.fontSize * 1.2f * ppu;
        // The last line starting at or before the caret is the one holding it, and its height
        // replaces the estimate from the font size.
        foreach (var line in gen.lines)
            if (line.startCharIdx <= index) height = line.height;
        // Divides by pixels per unit to get back to local units: at 2 pixels per unit, a cursor at
        // 30 lands at 15 and a width of 1 becomes 0.5. The cursor position marks the top of the
        // bar, so the height is taken downwards.
        float x = ch.cursorPos.x / ppu, top = ch.cursorPos.y / ppu, bottom = top - height / ppu, w = Owner.caretWidth / ppu;
        Color32 c = Owner.caretColor;
        vh.AddVert(new Vector3(x, bottom), c, Vector4.zero);
        vh.AddVert(new Vector3(x, top), c, Vector4.zero);
        vh.AddVert(new Vector3(x + w, top), c, Vector4.zero);
        vh.AddVert(new Vector3(x + w, bottom), c, Vector4.zero);
        // The two triangles share the diagonal from bottom left to top right and together fill the
        // bar.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        ShownVisible = true;
    }
}
