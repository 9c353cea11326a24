using System.Text;

namespace Felt.UI;

/// <summary>
/// The editing model of a single-line text field: the text, the caret and selection (an anchor
/// where the selection began and a focus where the caret is), and the rules for what may be typed
/// (a character validation, a custom validator, a length limit, read-only). It knows nothing of
/// keys, pointers or drawing, so each edit can be checked on its own.
/// </summary>
internal sealed class TextEditModel
{
    private string _text = "";
    private int _anchor;
    private int _focus;

    public string Text => _text;

    /// <summary>The text as saved, taken without validation: a copy or a template restores what was there.</summary>
    public string SavedText
    {
        get => _text;
        set
        {
            _text = value ?? "";
            ClampCaret();
        }
    }

    public int Anchor => _anchor;

    public int Focus => _focus;

    public bool HasSelection => _anchor != _focus;

    public int SelectionStart => Math.Min(_anchor, _focus);

    public int SelectionEnd => Math.Max(_anchor, _focus);

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public InputField.CharacterValidation Validation { get; set; }

    /// <summary>Decides typed characters instead of <see cref="Validation"/>; text set as a whole is not passed through it.</summary>
    public InputField.OnValidateInput? Validator { get; set; }

    /// <summary>The most characters the text may hold; 0 (or less) for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Refuses typing and deleting; text set as a whole still goes in.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The character as <see cref="Validation"/> lets it in at a position, or '\0' when it may not be typed there.</summary>
    public char Validate(string text, int pos, char ch) => CharacterValidator.Validate(Validation, text, pos, ch);

    /// <summary>Replaces the text with what the validation and the limit keep of it; false when that is the text already.</summary>
    public bool SetText(string? value)
    {
        value ??= "";
        var filtered = value;
        if (Validation != InputField.CharacterValidation.None || CharacterLimit > 0)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var ch in value)
            {
                if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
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

        if (filtered == _text)
        {
            return false;
        }

        _text = filtered;
        ClampCaret();
        return true;
    }

    /// <summary>Puts the caret at a position with nothing selected.</summary>
    public void SetCaret(int index) => _anchor = _focus = Math.Clamp(index, 0, _text.Length);

    public void SetAnchor(int index) => _anchor = Math.Clamp(index, 0, _text.Length);

    public void SetFocus(int index) => _focus = Math.Clamp(index, 0, _text.Length);

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection grows from its anchor instead of collapsing.</summary>
    public void MoveTo(int index, bool extend)
    {
        _focus = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _focus;
        }
    }

    /// <summary>One character left; without <paramref name="extend"/> a selection collapses to its left end instead.</summary>
    public void MoveLeft(bool extend) => MoveTo(!extend && HasSelection ? SelectionStart : _focus - 1, extend);

    /// <summary>One character right; without <paramref name="extend"/> a selection collapses to its right end instead.</summary>
    public void MoveRight(bool extend) => MoveTo(!extend && HasSelection ? SelectionEnd : _focus + 1, extend);

    public void MoveToStart(bool extend) => MoveTo(0, extend);

    public void MoveToEnd(bool extend) => MoveTo(_text.Length, extend);

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    /// <summary>Deletes the selection, or the character before the caret; false when nothing changed.</summary>
    public bool Backspace()
    {
        if (ReadOnly)
        {
            return false;
        }

        if (HasSelection)
        {
            RemoveSelection();
            return true;
        }

        if (_focus == 0)
        {
            return false;
        }

        _text = _text.Remove(_focus - 1, 1);
        _anchor = --_focus;
        return true;
    }

    /// <summary>Deletes the selection, or the character after the caret; false when nothing changed.</summary>
    public bool Delete()
    {
        if (ReadOnly)
        {
            return false;
        }

        if (HasSelection)
        {
            RemoveSelection();
            return true;
        }

        if (_focus >= _text.Length)
        {
            return false;
        }

        _text = _text.Remove(_focus, 1);
        return true;
    }

    /// <summary>Deletes the selection (a cut); false when there is none or the text is read-only.</summary>
    public bool DeleteSelection()
    {
        if (ReadOnly || !HasSelection)
        {
            return false;
        }

        RemoveSelection();
        return true;
    }

    /// <summary>
    /// Types one character over the selection, as the validator (or the validation) lets it in and
    /// while the limit leaves room; false when it was refused.
    /// </summary>
    public bool Type(char input)
    {
        if (ReadOnly)
        {
            return false;
        }

        var start = SelectionStart;
        var withoutSelection = HasSelection ? _text.Remove(start, SelectionEnd - start) : _text;
        var c = Validator is { } custom ? custom(withoutSelection, start, input) : Validate(withoutSelection, start, input);
        if (c == '\0')
        {
            return false;
        }

        if (CharacterLimit > 0 && withoutSelection.Length >= CharacterLimit)
        {
            return false;
        }

        _text = withoutSelection.Insert(start, c.ToString());
        _anchor = _focus = start + 1;
        return true;
    }

    /// <summary>Types a pasted string character by character, leaving out control characters; false when none went in.</summary>
    public bool Insert(string s)
    {
        var changed = false;
        foreach (var c in s)
        {
            if (!char.IsControl(c))
            {
                changed |= Type(c);
            }
        }

        return changed;
    }

    private void RemoveSelection()
    {
        var from = SelectionStart;
        _text = _text.Remove(from, SelectionEnd - from);
        _anchor = _focus = from;
    }

    private void ClampCaret()
    {
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
    }
}
