/*
 * Joins a text editing model to keys, pointer, a Text that draws it and a separate caret object.
 * Input changes the model first; edits then pass through ValueChanged and caret moves through
 * CaretChanged, and both redraw by UpdateLabel. UpdateLabel picks the stretch of text that fits,
 * from _drawStart to _drawEnd, and PopulateCaret and TryCharIndexAt use these indexes to convert
 * between the whole text and the shown part. Editing begins in ActivateInputField and ends in
 * DeactivateInputField, which raises onEndEdit; outside that span keys are ignored.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// A single-line text entry: click to focus, type, move the caret with the arrow keys (with shift
/// to select), select by dragging, copy, cut and paste, and finish with Return (or leave with a
/// click elsewhere). <see cref="contentType"/> limits what may be typed.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    [SerializeField]
    private Text? m_TextComponent;

    [SerializeField]
    private Graphic? m_Placeholder;

    [SerializeField]
    private ContentType m_ContentType = ContentType.Standard;

    [SerializeField]
    private InputType m_InputType = InputType.Standard;

    /// <summary>
    /// Blinks per second, not seconds per blink; zero or less gives a steady caret.
    /// </summary>
    [SerializeField]
    private float m_CaretBlinkRate = 0.85f;

    [SerializeField]
    private int m_CaretWidth = 1;

    [SerializeField]
    private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    [SerializeField]
    private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);

    [SerializeField]
    private char m_AsteriskChar = '*';

    [SerializeField]
    private OnChangeEvent m_OnValueChanged = new();

    [SerializeField]
    private SubmitEvent m_OnEndEdit = new();

    [SerializeField]
    private SubmitEvent m_OnSubmit = new();

    // The text and its rules are saved under their usual names but kept in the editing model.
    [SerializeField]
    private CharacterValidation m_CharacterValidation
    {
        get => _edit.Validation;
        set => _edit.Validation = value;
    }

    [SerializeField]
    private int m_CharacterLimit
    {
        get => _edit.CharacterLimit;
        set => _edit.CharacterLimit = value;
    }

    [SerializeField]
    private string m_Text
    {
        get => _edit.SavedText;
        set => _edit.SavedText = value;
    }

    [SerializeField]
    private bool m_ReadOnly
    {
        get => _edit.ReadOnly;
        set => _edit.ReadOnly = value;
    }

    // Caret, selection, typing and the rules for what may be typed; this class adds keys, pointer and drawing.
    private readonly TextEditModel _edit = new();
    /// <summary>
    /// Stays null until EnsureCaret has run with a text component present, so its users check for
    /// null.
    /// </summary>
    private InputFieldCaret? _caret;
    private bool _focused;
    /// <summary>
    /// The unscaled time of the last caret change, from which the blink phase is counted.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// The text as it was when editing began, kept for Escape to restore.
    /// </summary>
    private string _originalText = "";
    /// <summary>
    /// True when the latest left press itself gave the field its focus, which keeps that press from
    /// counting as a double click.
    /// </summary>
    private bool _pointerDownActivated;

    // The field shows one line: the part of the text from here that fits, kept around the caret.
    private readonly List<float> _stops = new();
    /// <summary>
    /// The shown part includes _drawStart and excludes _drawEnd; both count in the whole text, so a
    /// position in the label is a text position minus _drawStart.
    /// </summary>
    private int _drawStart;
    private int _drawEnd;
    /// <summary>
    /// The label width the text was last fitted to, compared in TextAreaMayHaveResized to notice a
    /// new layout.
    /// </summary>
    private float _shownWidth = -1f;

    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    public enum LineType
    {
        SingleLine = 0,
    }

    /// <summary>Decides what a typed character becomes; return '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [Serializable]
    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    [Serializable]
    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            // The caret is placed beside the text in the hierarchy, so it is made now if the field
            // is live; otherwise OnEnable does it later.
            if (IsAttached && isActiveAndEnabled)
            {
                EnsureCaret();
            }

            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            // A content type stands for a pair of input type and validation, set together below:
            // Pin gives Password with Integer. Custom keeps the pair already in place.
            m_ContentType = value;
            (m_InputType, m_CharacterValidation) = value switch
            {
                ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric),
                ContentType.Name => (InputType.Standard, CharacterValidation.Name),
                ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress),
                ContentType.Password => (InputType.Password, CharacterValidation.None),
                ContentType.Pin => (InputType.Password, CharacterValidation.Integer),
                ContentType.Autocorrected => (InputType.AutoCorrect, CharacterValidation.None),
                ContentType.Custom => (m_InputType, m_CharacterValidation),
                _ => (InputType.Standard, CharacterValidation.None),
            };
            // Hands the current text to the model again now that the rule has changed. UpdateLabel
            // must still follow, since SetText redraws nothing for unchanged text, while a switch
            // to or from Password changes what is drawn.
            text = _edit.Text;
            UpdateLabel();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            m_InputType = value;
            // A pair chosen by hand may match no named content type, so the type becomes Custom;
            // characterValidation does the same.
            m_ContentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            m_CharacterValidation = value;
            m_ContentType = ContentType.Custom;
        }
    }

    public LineType lineType => LineType.SingleLine;

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Negative limits become 0, which stands for no limit; the text then goes through the
            // model again under the new limit.
            m_CharacterLimit = Math.Max(0, value);
            text = _edit.Text;
        }
    }

    public string text
    {
        get => _edit.Text;
        // Assigning from code raises onValueChanged just as typing does, if the text changes;
        // SetTextWithoutNotify avoids that.
        set => SetText(value, true);
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            m_AsteriskChar = value;
            UpdateLabel();
        }
    }

    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = value;
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set => m_CaretWidth = Math.Max(1, value);
    }

    public Color caretColor
    {
        get => m_CaretColor;
        set => m_CaretColor = value;
    }

    public Color selectionColor
    {
        get => m_SelectionColor;
        set => m_SelectionColor = value;
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    /// <summary>Raised with the text when editing ends (Return, a click elsewhere, or losing the selection).</summary>
    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    /// <summary>Raised with the text when Return ends editing.</summary>
    public SubmitEvent onSubmit
    {
        get => m_OnSubmit;
        set => m_OnSubmit = value ?? new SubmitEvent();
    }

    public OnValidateInput? onValidateInput
    {
        get => _edit.Validator;
        set => _edit.Validator = value;
    }

    public bool isFocused => _focused;

    /// <summary>
    /// Counts in the whole text, not in the shown part. Reading gives the focus end of a selection,
    /// the same as selectionFocusPosition.
    /// </summary>
    public int caretPosition
    {
        get => _edit.Focus;
        set
        {
            _edit.SetCaret(value);
            CaretChanged();
        }
    }

    public int selectionAnchorPosition
    {
        get => _edit.Anchor;
        set
        {
            _edit.SetAnchor(value);
            CaretChanged();
        }
    }

    public int selectionFocusPosition
    {
        get => _edit.Focus;
        set
        {
            _edit.SetFocus(value);
            CaretChanged();
        }
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public void ActivateInputField()
    {
        if (m_TextComponent is null || !IsActive() || !IsInteractable())
        {
            return;
        }

        // Selecting the object can lead through OnSelect back into this method, and that inner
        // call may already start editing. The focus check therefore comes after this step, so the
        // start is not done twice.
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, sceneObject))
        {
            es.SetSelectedGameObject(sceneObject);
        }

        if (_focused)
        {
            return;
        }

        _focused = true;
        // Taken once per editing session, past the check above, so a second activation cannot
        // overwrite the text that Escape restores.
        _originalText = _edit.Text;
        // Everything is selected at the start, so the first typed character replaces the old text
        // unless a pointer press then places the caret.
        _edit.SelectAll();
        CaretChanged();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        // Cleared before the event, so a listener that ends editing again returns at the check
        // above and onEndEdit is raised once. It also makes the redraw below show the text from
        // its beginning.
        _focused = false;
        _edit.SetCaret(_edit.Focus);
        CaretChanged();
        m_OnEndEdit.Invoke(_edit.Text);
    }

    public void MoveTextEnd(bool shift)
    {
        _edit.MoveToEnd(shift);
        CaretChanged();
    }

    public void MoveTextStart(bool shift)
    {
        _edit.MoveToStart(shift);
        CaretChanged();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Editing ends before the base class handles the deselection, so onEndEdit listeners run
        // first.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        // Read before the base call, which may select the object and thereby focus the field.
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        ActivateInputField();
        _pointerDownActivated = !wasFocused;
        // Runs after activation, so the pressed position replaces the selection of the whole text;
        // with shift held the selection is extended to it.
        if (_focused && TryCharIndexAt(eventData.position, out var index))
        {
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            _edit.MoveTo(index, shift);
            CaretChanged();
        }

        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A double click selects everything.
        if (eventData.button == PointerEventData.InputButton.Left && eventData.clickCount >= 2 && _focused && !_pointerDownActivated)
        {
            _edit.SelectAll();
            CaretChanged();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (TryCharIndexAt(eventData.position, out var index))
        {
            // The drag moves the focus end alone; the anchor stays where the press put it, and the
            // text between becomes the selection.
            _edit.SetFocus(index);
            CaretChanged();
        }

        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // A submit starts editing on a selected field; while editing, Return is handled in
        // OnUpdateSelected.
        if (IsActive() && IsInteractable() && !_focused)
        {
            ActivateInputField();
        }
    }

    /// <summary>Typing and editing keys, every frame while the field is selected.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // The Command keys count as Ctrl, so the same shortcuts work on a Mac keyboard.
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submit();
            eventData.Use();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Leaving with Escape puts back the text the field had when editing began.
            SetText(_originalText, true);
            // Ends editing after the restore, so onEndEdit reports the original text.
            DeactivateInputField();
            eventData.Use();
            return;
        }

        // With Ctrl held, the typed characters of the frame are not read, so Ctrl+V pastes without
        // also typing a 'v'.
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A))
            {
                _edit.SelectAll();
                CaretChanged();
            }
            else if (Input.GetKeyDown(KeyCode.C) && _edit.HasSelection && m_InputType != InputType.Password)
            {
                // Reached for a visible text; a password is refused here and in cut, as the
                // clipboard would reveal it.
                GUIUtility.systemCopyBuffer = _edit.SelectedText;
            }
            else if (Input.GetKeyDown(KeyCode.X) && _edit.HasSelection && m_InputType != InputType.Password && !_edit.ReadOnly)
            {
                // Copied before the deletion, which takes the selected text away.
                GUIUtility.systemCopyBuffer = _edit.SelectedText;
                Edited(_edit.DeleteSelection());
            }
            else if (Input.GetKeyDown(KeyCode.V) && !_edit.ReadOnly)
            {
                Edited(_edit.Insert(GUIUtility.systemCopyBuffer ?? ""));
            }
        }
        else
        {
            if (Input.GetKeyDown(KeyCode.Backspace))
            {
                Edited(_edit.Backspace());
            }

            if (Input.GetKeyDown(KeyCode.Delete))
            {
                Edited(_edit.Delete());
            }

            if (Input.GetKeyDown(KeyCode.LeftArrow))
            {
                _edit.MoveLeft(shift);
                CaretChanged();
            }

            if (Input.GetKeyDown(KeyCode.RightArrow))
            {
                _edit.MoveRight(shift);
                CaretChanged();
            }

            if (Input.GetKeyDown(KeyCode.Home) || Input.GetKeyDown(KeyCode.UpArrow))
            {
                _edit.MoveToStart(shift);
                CaretChanged();
            }

            if (Input.GetKeyDown(KeyCode.End) || Input.GetKeyDown(KeyCode.DownArrow))
            {
                _edit.MoveToEnd(shift);
                CaretChanged();
            }

            // Holds the characters entered in this frame, possibly several, which are typed in
            // order.
            var typed = Input.inputString;
            for (var i = 0; i < typed.Length; i++)
            {
                var c = typed[i];
                if (c == '\b')
                {
                    Edited(_edit.Backspace());
                }
                else if (c is '\n' or '\r')
                {
                    Submit();
                    eventData.Use();
                    // A line break ends editing, so characters after it in the same frame are
                    // dropped.
                    return;
                }
                else if (!char.IsControl(c))
                {
                    Edited(_edit.Type(c));
                }
            }
        }

        // The caret blinks: its mesh is rebuilt while the field is focused.
        _caret?.SetVerticesDirty();
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The caret is made first, so that UpdateLabel can mark it for redrawing.
        EnsureCaret();
        UpdateLabel();
    }

    /// <summary>How much text fits depends on the text's width, which layout may set after the text itself.</summary>
    protected internal override void LateUpdate() => TextAreaMayHaveResized();

    internal void TextAreaMayHaveResized()
    {
        // UpdateLabel stores the width it used, so the text is fitted again once per new width
        // rather than on every frame.
        if (m_TextComponent is { IsDestroyed: false } label && label.rectTransform.rect.width != _shownWidth)
        {
            UpdateLabel();
        }
    }

    protected internal override void OnDisable()
    {
        // Ends editing while the base class still counts the field as enabled, so onEndEdit is
        // raised for a field switched off in mid-edit.
        if (_focused)
        {
            DeactivateInputField();
        }

        if (_caret is not null && !_caret.IsDestroyed)
        {
            // The caret sits on its own object beside the text, so disabling the field does not
            // hide it.
            _caret.enabled = false;
        }

        base.OnDisable();
    }

    /// <summary>Builds the caret (a thin bar) or the selection (a highlight per line) in the text's local space.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        if (!_focused || m_TextComponent is null || m_TextComponent.IsDestroyed)
        {
            return;
        }

        // Brings the layout up to date with the label's text before caret positions are read from
        // it.
        m_TextComponent.ForceMeshUpdate();
        var layout = m_TextComponent.LastLayout;
        var rect = m_TextComponent.rectTransform.rect;
        if (_edit.HasSelection)
        {
            // Both ends are cut to the shown part and made relative to it: with characters 3 to 8
            // shown and a selection from 1 to 5, the highlight runs from 0 to 2.
            var from = Math.Clamp(_edit.SelectionStart, _drawStart, _drawEnd) - _drawStart;
            var to = Math.Clamp(_edit.SelectionEnd, _drawStart, _drawEnd) - _drawStart;
            var a = CaretPoint(layout, rect, from, out var bottomA);
            var b = CaretPoint(layout, rect, to, out _);
            // One quad is enough as the field has one line: it spans from the bottom at the
            // selection's start to the top at its end.
            vh.AddQuad(new Vector2(a.x, bottomA), new Vector2(b.x, a.y), m_SelectionColor, Vector2.zero, Vector2.zero);
            return;
        }

        if (m_CaretBlinkRate > 0f)
        {
            // The caret shows in the first half of the period: a rate of 0.85 gives about 1.18
            // seconds, of which about 0.59 are visible.
            var period = 1f / m_CaretBlinkRate;
            if ((Time.unscaledTime - _blinkStart) % period > period * 0.5f)
            {
                return;
            }
        }

        var p = CaretPoint(layout, rect, Math.Clamp(_edit.Focus, _drawStart, _drawEnd) - _drawStart, out var bottom);
        vh.AddQuad(new Vector2(p.x, bottom), new Vector2(p.x + m_CaretWidth, p.y), m_CaretColor, Vector2.zero, Vector2.zero);
    }

    private static Vector2 CaretPoint(TextLayout layout, Rect rect, int index, out float bottom)
    {
        // An empty text may have no line to measure, so the caret takes the left edge and full
        // height of the rectangle.
        if (layout.Lines.Count == 0)
        {
            bottom = rect.yMin;
            return new Vector2(rect.xMin, rect.yMax);
        }

        return layout.CaretPosition(index, out bottom);
    }

    private void Submit()
    {
        // Read before editing ends, because an onEndEdit listener may change the text; onSubmit
        // still reports what was entered, and comes after onEndEdit.
        var value = _edit.Text;
        DeactivateInputField();
        m_OnSubmit.Invoke(value);
    }

    /// <summary>
    /// Takes the model's answer whether the text changed, so a key without effect raises no
    /// onValueChanged.
    /// </summary>
    private void Edited(bool changed)
    {
        if (changed)
        {
            ValueChanged();
        }
    }

    /// <summary>The character as the content type lets it in, or '\0' when it may not be typed there.</summary>
    protected char Validate(string text, int pos, char ch) => _edit.Validate(text, pos, ch);

    private void SetText(string? value, bool sendCallback)
    {
        // The model reports whether the text became different; if not, there is neither a redraw
        // nor an event.
        if (!_edit.SetText(value))
        {
            return;
        }

        UpdateLabel();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(_edit.Text);
        }
    }

    private void ValueChanged()
    {
        UpdateLabel();
        CaretChanged();
        // Raised last, so listeners find the label and the caret already up to date.
        m_OnValueChanged.Invoke(_edit.Text);
    }

    private void CaretChanged()
    {
        // Restarts the blink in its visible half, so the caret can be followed while it moves.
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed)
        {
            var label = m_TextComponent;
            // With rich text on, typed tags would vanish from view and shown positions would no
            // longer match text positions.
            label.supportRichText = false;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            // One mask character per text character keeps the indexes equal, so caret and pointer
            // work alike on a password.
            var display = m_InputType == InputType.Password ? new string(m_AsteriskChar, _edit.Text.Length) : _edit.Text;
            // Fills _stops with the horizontal position before each character and after the last;
            // the loops below read indexes 0 to display.Length, and a difference of two stops is
            // the width between them.
            label.MeasureCaretStops(display, _stops);
            var width = label.rectTransform.rect.width;
            _shownWidth = width;
            // Without focus the start goes back to 0, so a long text shows its beginning; with
            // focus the old start is kept where possible, so the view does not jump.
            var caret = _focused ? Math.Clamp(_edit.Focus, 0, display.Length) : 0;
            _drawStart = _focused ? Math.Clamp(_drawStart, 0, display.Length) : 0;
            if (caret < _drawStart)
            {
                _drawStart = caret;
            }

            // Scrolls right until the caret fits: with characters 10 wide, a width of 50 and the
            // caret at 8, the start stops at 3, since 80 - 30 is 50. The loop ends at the caret at
            // the latest, even if the width is zero.
            while (_drawStart < caret && _stops[caret] - _stops[_drawStart] > width)
            {
                _drawStart++;
            }

            _drawEnd = _drawStart;
            // Adds whole characters while they fit; from start 3 in that example the end reaches
            // 8, so characters 3 to 7 are shown.
            while (_drawEnd < display.Length && _stops[_drawEnd + 1] - _stops[_drawStart] <= width)
            {
                _drawEnd++;
            }

            // After a deletion near the end, show more of the beginning again.
            while (_drawStart > 0 && _drawEnd == display.Length && _stops[_drawEnd] - _stops[_drawStart - 1] <= width)
            {
                _drawStart--;
            }

            label.text = display.Substring(_drawStart, _drawEnd - _drawStart);
        }

        if (m_Placeholder is not null && !m_Placeholder.IsDestroyed)
        {
            // Depends on the whole text and not on focus, so the placeholder stays visible in an
            // empty field until something is typed.
            m_Placeholder.enabled = _edit.Text.Length == 0;
        }

        // The caret's mesh depends on the shown part, which may have moved even if the caret index
        // did not.
        _caret?.SetVerticesDirty();
    }

    private bool TryCharIndexAt(Vector2 screen, out int index)
    {
        index = 0;
        if (m_TextComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, screen, out var local))
        {
            return false;
        }

        // The hit test below reads the last layout, which must belong to the text now in the
        // label.
        m_TextComponent.ForceMeshUpdate();
        var shown = m_TextComponent.text.Length;
        // The hit counts in the label, so the start of the shown part is added: position 2 with
        // _drawStart 3 means 5 in the whole text.
        index = Math.Clamp(m_TextComponent.LastLayout.CharIndexAt(local, shown) + _drawStart, 0, _edit.Text.Length);
        return true;
    }

    /// <summary>The caret lives on its own object under the text's parent, just behind the text, with the text's rectangle.</summary>
    private void EnsureCaret()
    {
        if (m_TextComponent is null || m_TextComponent.IsDestroyed)
        {
            return;
        }

        // The caret object is built once and reused; if it was destroyed meanwhile, a new one is
        // made.
        if (_caret is null || _caret.IsDestroyed)
        {
            var textRect = m_TextComponent.rectTransform;
            var so = new SceneObject(name + " Input Caret", typeof(RectTransform));
            var rt = (RectTransform)so.transform;
            rt.SetParent(textRect.parent, false);
            // Taking the text's own sibling index moves the text one place later, so the caret and
            // highlight are drawn before it and lie behind the letters.
            rt.SetSiblingIndex(textRect.GetSiblingIndex());
            rt.anchorMin = textRect.anchorMin;
            rt.anchorMax = textRect.anchorMax;
            rt.pivot = textRect.pivot;
            rt.anchoredPosition = textRect.anchoredPosition;
            rt.sizeDelta = textRect.sizeDelta;
            _caret = so.AddComponent<InputFieldCaret>();
            // The caret covers the text's rectangle, so it must not catch the clicks and drags
            // meant for the field.
            _caret.raycastTarget = false;
            _caret.Owner = this;
        }

        // Also needed for an existing caret, which OnDisable has switched off.
        _caret.enabled = true;
    }
}
