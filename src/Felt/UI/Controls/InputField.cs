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

    [SerializeField]
    private CharacterValidation m_CharacterValidation = CharacterValidation.None;

    [SerializeField]
    private int m_CharacterLimit;

    [SerializeField]
    private string m_Text = "";

    [SerializeField]
    private float m_CaretBlinkRate = 0.85f;

    [SerializeField]
    private int m_CaretWidth = 1;

    [SerializeField]
    private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    [SerializeField]
    private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 255f / 255f, 192f / 255f);

    [SerializeField]
    private bool m_ReadOnly;

    [SerializeField]
    private char m_AsteriskChar = '*';

    [SerializeField]
    private OnChangeEvent m_OnValueChanged = new();

    [SerializeField]
    private SubmitEvent m_OnEndEdit = new();

    [SerializeField]
    private SubmitEvent m_OnSubmit = new();

    private InputFieldCaret? _caret;
    private bool _focused;
    private int _anchor;
    private int _focus;
    private float _blinkStart;
    private string _originalText = "";
    private bool _pointerDownActivated;

    // The field shows one line: the part of the text from here that fits, kept around the caret.
    private readonly List<float> _stops = new();
    private int _drawStart;
    private int _drawEnd;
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
            text = m_Text;
            UpdateLabel();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            m_InputType = value;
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
            m_CharacterLimit = Math.Max(0, value);
            text = m_Text;
        }
    }

    public string text
    {
        get => m_Text;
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

    public OnValidateInput? onValidateInput { get; set; }

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Math.Clamp(value, 0, m_Text.Length);
            CaretChanged();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, m_Text.Length);
            CaretChanged();
        }
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, m_Text.Length);
            CaretChanged();
        }
    }

    private bool HasSelection => _anchor != _focus;

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public void ActivateInputField()
    {
        if (m_TextComponent is null || !IsActive() || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, sceneObject))
        {
            es.SetSelectedGameObject(sceneObject);
        }

        if (_focused)
        {
            return;
        }

        _focused = true;
        _originalText = m_Text;
        _anchor = 0;
        _focus = m_Text.Length;
        CaretChanged();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _anchor = _focus = Math.Min(_focus, m_Text.Length);
        CaretChanged();
        m_OnEndEdit.Invoke(m_Text);
    }

    public void MoveTextEnd(bool shift) => MoveTo(m_Text.Length, shift);

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        ActivateInputField();
        _pointerDownActivated = !wasFocused;
        if (_focused && TryCharIndexAt(eventData.position, out var index))
        {
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            _focus = index;
            if (!shift)
            {
                _anchor = index;
            }

            CaretChanged();
        }

        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A double click selects everything.
        if (eventData.button == PointerEventData.InputButton.Left && eventData.clickCount >= 2 && _focused && !_pointerDownActivated)
        {
            _anchor = 0;
            _focus = m_Text.Length;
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
            _focus = index;
            CaretChanged();
        }

        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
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
            DeactivateInputField();
            eventData.Use();
            return;
        }

        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A))
            {
                _anchor = 0;
                _focus = m_Text.Length;
                CaretChanged();
            }
            else if (Input.GetKeyDown(KeyCode.C) && HasSelection && m_InputType != InputType.Password)
            {
                GUIUtility.systemCopyBuffer = SelectedText();
            }
            else if (Input.GetKeyDown(KeyCode.X) && HasSelection && m_InputType != InputType.Password && !m_ReadOnly)
            {
                GUIUtility.systemCopyBuffer = SelectedText();
                DeleteSelection();
                ValueChanged();
            }
            else if (Input.GetKeyDown(KeyCode.V) && !m_ReadOnly)
            {
                Insert(GUIUtility.systemCopyBuffer ?? "");
            }
        }
        else
        {
            if (Input.GetKeyDown(KeyCode.Backspace))
            {
                Backspace();
            }

            if (Input.GetKeyDown(KeyCode.Delete))
            {
                ForwardDelete();
            }

            if (Input.GetKeyDown(KeyCode.LeftArrow))
            {
                MoveTo(!shift && HasSelection ? Math.Min(_anchor, _focus) : _focus - 1, shift);
            }

            if (Input.GetKeyDown(KeyCode.RightArrow))
            {
                MoveTo(!shift && HasSelection ? Math.Max(_anchor, _focus) : _focus + 1, shift);
            }

            if (Input.GetKeyDown(KeyCode.Home) || Input.GetKeyDown(KeyCode.UpArrow))
            {
                MoveTo(0, shift);
            }

            if (Input.GetKeyDown(KeyCode.End) || Input.GetKeyDown(KeyCode.DownArrow))
            {
                MoveTo(m_Text.Length, shift);
            }

            var typed = Input.inputString;
            for (var i = 0; i < typed.Length; i++)
            {
                var c = typed[i];
                if (c == '\b')
                {
                    Backspace();
                }
                else if (c is '\n' or '\r')
                {
                    Submit();
                    eventData.Use();
                    return;
                }
                else if (!char.IsControl(c))
                {
                    Append(c);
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
        EnsureCaret();
        UpdateLabel();
    }

    /// <summary>How much text fits depends on the text's width, which layout may set after the text itself.</summary>
    protected internal override void LateUpdate() => TextAreaMayHaveResized();

    internal void TextAreaMayHaveResized()
    {
        if (m_TextComponent is { IsDestroyed: false } label && label.rectTransform.rect.width != _shownWidth)
        {
            UpdateLabel();
        }
    }

    protected internal override void OnDisable()
    {
        if (_focused)
        {
            DeactivateInputField();
        }

        if (_caret is not null && !_caret.IsDestroyed)
        {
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

        m_TextComponent.ForceMeshUpdate();
        var layout = m_TextComponent.LastLayout;
        var rect = m_TextComponent.rectTransform.rect;
        if (HasSelection)
        {
            var from = Math.Clamp(Math.Min(_anchor, _focus), _drawStart, _drawEnd) - _drawStart;
            var to = Math.Clamp(Math.Max(_anchor, _focus), _drawStart, _drawEnd) - _drawStart;
            var a = CaretPoint(layout, rect, from, out var bottomA);
            var b = CaretPoint(layout, rect, to, out _);
            vh.AddQuad(new Vector2(a.x, bottomA), new Vector2(b.x, a.y), m_SelectionColor, Vector2.zero, Vector2.zero);
            return;
        }

        if (m_CaretBlinkRate > 0f)
        {
            var period = 1f / m_CaretBlinkRate;
            if ((Time.unscaledTime - _blinkStart) % period > period * 0.5f)
            {
                return;
            }
        }

        var p = CaretPoint(layout, rect, Math.Clamp(_focus, _drawStart, _drawEnd) - _drawStart, out var bottom);
        vh.AddQuad(new Vector2(p.x, bottom), new Vector2(p.x + m_CaretWidth, p.y), m_CaretColor, Vector2.zero, Vector2.zero);
    }

    private static Vector2 CaretPoint(TextLayout layout, Rect rect, int index, out float bottom)
    {
        if (layout.Lines.Count == 0)
        {
            bottom = rect.yMin;
            return new Vector2(rect.xMin, rect.yMax);
        }

        return layout.CaretPosition(index, out bottom);
    }

    private void Submit()
    {
        var value = m_Text;
        DeactivateInputField();
        m_OnSubmit.Invoke(value);
    }

    private string SelectedText()
    {
        var from = Math.Min(_anchor, _focus);
        return m_Text.Substring(from, Math.Abs(_focus - _anchor));
    }

    private void MoveTo(int index, bool shift)
    {
        _focus = Math.Clamp(index, 0, m_Text.Length);
        if (!shift)
        {
            _anchor = _focus;
        }

        CaretChanged();
    }

    private void DeleteSelection()
    {
        var from = Math.Min(_anchor, _focus);
        var to = Math.Max(_anchor, _focus);
        m_Text = m_Text.Remove(from, to - from);
        _anchor = _focus = from;
    }

    private void Backspace()
    {
        if (m_ReadOnly)
        {
            return;
        }

        if (HasSelection)
        {
            DeleteSelection();
        }
        else if (_focus > 0)
        {
            m_Text = m_Text.Remove(_focus - 1, 1);
            _anchor = --_focus;
        }
        else
        {
            return;
        }

        ValueChanged();
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly)
        {
            return;
        }

        if (HasSelection)
        {
            DeleteSelection();
        }
        else if (_focus < m_Text.Length)
        {
            m_Text = m_Text.Remove(_focus, 1);
        }
        else
        {
            return;
        }

        ValueChanged();
    }

    private void Insert(string s)
    {
        var changed = false;
        foreach (var c in s)
        {
            if (!char.IsControl(c))
            {
                changed |= TryAppend(c);
            }
        }

        if (changed)
        {
            ValueChanged();
        }
    }

    private void Append(char c)
    {
        if (TryAppend(c))
        {
            ValueChanged();
        }
    }

    private bool TryAppend(char input)
    {
        if (m_ReadOnly)
        {
            return false;
        }

        var selectionStart = Math.Min(_anchor, _focus);
        var withoutSelection = HasSelection ? m_Text.Remove(selectionStart, Math.Abs(_focus - _anchor)) : m_Text;
        var c = onValidateInput is { } custom ? custom(withoutSelection, selectionStart, input) : Validate(withoutSelection, selectionStart, input);
        if (c == '\0')
        {
            return false;
        }

        if (m_CharacterLimit > 0 && withoutSelection.Length >= m_CharacterLimit)
        {
            return false;
        }

        m_Text = withoutSelection.Insert(selectionStart, c.ToString());
        _anchor = _focus = selectionStart + 1;
        return true;
    }

    /// <summary>The character as the content type lets it in, or '\0' when it may not be typed there.</summary>
    protected char Validate(string text, int pos, char ch) => CharacterValidator.Validate(m_CharacterValidation, text, pos, ch);

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        var filtered = value;
        if (m_CharacterValidation != CharacterValidation.None || m_CharacterLimit > 0)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (var ch in value)
            {
                if (m_CharacterLimit > 0 && sb.Length >= m_CharacterLimit)
                {
                    break;
                }

                var c = Validate(sb.ToString(), sb.Length, ch);
                if (c != '\0')
                {
                    sb.Append(c);
                }
            }

            filtered = sb.ToString();
        }

        if (filtered == m_Text)
        {
            return;
        }

        m_Text = filtered;
        _anchor = Math.Min(_anchor, m_Text.Length);
        _focus = Math.Min(_focus, m_Text.Length);
        UpdateLabel();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(m_Text);
        }
    }

    private void ValueChanged()
    {
        UpdateLabel();
        CaretChanged();
        m_OnValueChanged.Invoke(m_Text);
    }

    private void CaretChanged()
    {
        _blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed)
        {
            var label = m_TextComponent;
            label.supportRichText = false;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            var display = m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
            label.MeasureCaretStops(display, _stops);
            var width = label.rectTransform.rect.width;
            _shownWidth = width;
            var caret = _focused ? Math.Clamp(_focus, 0, display.Length) : 0;
            _drawStart = _focused ? Math.Clamp(_drawStart, 0, display.Length) : 0;
            if (caret < _drawStart)
            {
                _drawStart = caret;
            }

            while (_drawStart < caret && _stops[caret] - _stops[_drawStart] > width)
            {
                _drawStart++;
            }

            _drawEnd = _drawStart;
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
            m_Placeholder.enabled = m_Text.Length == 0;
        }

        _caret?.SetVerticesDirty();
    }

    private bool TryCharIndexAt(Vector2 screen, out int index)
    {
        index = 0;
        if (m_TextComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, screen, out var local))
        {
            return false;
        }

        m_TextComponent.ForceMeshUpdate();
        var shown = m_TextComponent.text.Length;
        index = Math.Clamp(m_TextComponent.LastLayout.CharIndexAt(local, shown) + _drawStart, 0, m_Text.Length);
        return true;
    }

    /// <summary>The caret lives on its own object under the text's parent, just behind the text, with the text's rectangle.</summary>
    private void EnsureCaret()
    {
        if (m_TextComponent is null || m_TextComponent.IsDestroyed)
        {
            return;
        }

        if (_caret is null || _caret.IsDestroyed)
        {
            var textRect = m_TextComponent.rectTransform;
            var so = new SceneObject(name + " Input Caret", typeof(RectTransform));
            var rt = (RectTransform)so.transform;
            rt.SetParent(textRect.parent, false);
            rt.SetSiblingIndex(textRect.GetSiblingIndex());
            rt.anchorMin = textRect.anchorMin;
            rt.anchorMax = textRect.anchorMax;
            rt.pivot = textRect.pivot;
            rt.anchoredPosition = textRect.anchoredPosition;
            rt.sizeDelta = textRect.sizeDelta;
            _caret = so.AddComponent<InputFieldCaret>();
            _caret.raycastTarget = false;
            _caret.Owner = this;
        }

        _caret.enabled = true;
    }
}
