/*
 * Drives an InputField with scripted clicks and keys and checks its text, caret, selection, events
 * and drawn label. The constructor builds a field of 300 by 40 with a label and a placeholder, and
 * records its change and end-of-edit events in two lists. A test usually calls Focus, scripts
 * input through the scene's Input, and calls Play before reading the result. Text assigned in code
 * needs no focus and passes through the same character rules as typing. CaretQuad finds the caret
 * in the drawn vertices by its colour.
 */
using System.Text.Json.Nodes;
using Felt.Testing;
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    /// <summary>
    /// Values reported by the field in order, so the last entry is the latest text.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var background = UIScene.Image("Field", _ui.Root, Vector2.zero, new Vector2(300, 40));
        _field = background.sceneObject.AddComponent<InputField>();
        _label = UIScene.Stretch("Text", background.transform, typeof(Text)).GetComponent<Text>()!;
        _placeholder = UIScene.Stretch("Placeholder", background.transform, typeof(Text)).GetComponent<Text>()!;
        _placeholder.text = "Enter a name...";
        _field.textComponent = _label;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        // Runs a frame with the finished field before a test touches it.
        _ui.Player.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Clicks the field and plays the input. The click also places the caret, so tests that type
    /// afterwards start from where it landed.
    /// </summary>
    private void Focus()
    {
        _ui.Input.Click((RectTransform)_field.transform);
        _ui.Play();
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_return_ends_editing()
    {
        Assert.True(_placeholder.enabled);
        Focus();
        _ui.Input.Type("hello");
        _ui.Play();
        Assert.Equal("hello", _field.text);
        Assert.Equal("hello", _label.text);
        Assert.False(_placeholder.enabled);
        Assert.Equal(5, _field.caretPosition);
        // Only the last entry is checked, so the test does not depend on how many change events
        // the typing raised.
        Assert.Equal("hello", _changes[^1]);

        _ui.Input.TapKey(KeyCode.Backspace);
        _ui.Play();
        Assert.Equal("hell", _field.text);

        // Shift+Left twice selects "ll"; typing replaces the selection.
        _ui.Input.HoldKey(KeyCode.LeftShift).TapKey(KeyCode.LeftArrow);
        _ui.Input.TapKey(KeyCode.LeftArrow).ReleaseKey(KeyCode.LeftShift);
        _ui.Play();
        // The anchor stays at 4, where the selection began, while the focus moves left to 2.
        // Typing "p" then replaces characters 2 and 3 of "hell", giving "hep".
        Assert.Equal(4, _field.selectionAnchorPosition);
        Assert.Equal(2, _field.selectionFocusPosition);
        _ui.Input.Type("p");
        _ui.Play();
        Assert.Equal("hep", _field.text);

        // Home moves the caret to 0 first, so Delete removes the "h" after it; at the end there
        // would be nothing to delete.
        _ui.Input.TapKey(KeyCode.Home);
        _ui.Input.TapKey(KeyCode.Delete);
        _ui.Play();
        Assert.Equal("ep", _field.text);

        _ui.Input.TapKey(KeyCode.Return);
        _ui.Play();
        Assert.False(_field.isFocused);
        // The whole list is compared, so ending the edit must report exactly once, with the final
        // text.
        Assert.Equal(["ep"], _ends);
    }

    [Fact]
    public void A_click_elsewhere_ends_editing_and_escape_restores_the_text()
    {
        Focus();
        _ui.Input.Type("abc");
        // The point lies 300 units from the field's centre, well outside its height of 40.
        _ui.Input.Click(_ui.Screen(new Vector2(0, 300)));
        _ui.Play();
        Assert.False(_field.isFocused);
        Assert.Equal(["abc"], _ends);

        Focus();
        _ui.Input.Type("def");
        _ui.Input.TapKey(KeyCode.Escape);
        _ui.Play();
        // Escape goes back to the text the field had when this second edit began, "abc", and not
        // to an empty field.
        Assert.Equal("abc", _field.text);
        Assert.False(_field.isFocused);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters that do not fit are dropped one by one while the
    /// rest are kept: a minus counts only at the start, a second dot or "@" is skipped, and a name
    /// keeps one space between words and gets its capitals set.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentType.IntegerNumber, 3, "12345", "123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3,4", "1.234")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a-b c_1", "abc1")]
    [InlineData(InputField.ContentType.Name, 0, "jOHN  smith", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    public void The_content_type_and_limit_decide_what_may_be_typed(InputField.ContentType type, int limit, string typed, string expected)
    {
        _field.contentType = type;
        _field.characterLimit = limit;
        Focus();
        _ui.Input.Type(typed);
        _ui.Play();
        Assert.Equal(expected, _field.text);

        // Assigning the raw string must give the same result as typing it.
        _field.text = typed;
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void A_password_shows_asterisks_and_copy_paste_go_through_the_clipboard()
    {
        Focus();
        _ui.Input.Type("secret");
        _ui.Play();
        // Control is held across both keys, so A selects all and C copies that selection.
        _ui.Input.HoldKey(KeyCode.LeftControl).TapKey(KeyCode.A);
        _ui.Input.TapKey(KeyCode.C).ReleaseKey(KeyCode.LeftControl);
        _ui.Play();
        Assert.Equal("secret", GUIUtility.systemCopyBuffer);

        // End drops the selection left by Ctrl+A. Without it the paste would replace "secret" with
        // itself and the text would not double.
        _ui.Input.TapKey(KeyCode.End);
        _ui.Input.HoldKey(KeyCode.LeftControl).TapKey(KeyCode.V);
        _ui.Input.ReleaseKey(KeyCode.LeftControl);
        _ui.Play();
        Assert.Equal("secretsecret", _field.text);

        _field.contentType = InputField.ContentType.Password;
        // One asterisk stands for each of the 12 characters, and the label changes at once,
        // without another frame.
        Assert.Equal("************", _label.text);
    }

    [Fact]
    public void A_text_longer_than_the_field_shows_the_part_around_the_caret()
    {
        Focus();
        // Eighty characters, more than a width of 300 can show.
        var typed = string.Concat(Enumerable.Repeat("abcdefghij", 8));
        _ui.Input.Type(typed);
        _ui.Play();
        Assert.Equal(typed, _field.text);
        Assert.True(_label.text.Length < typed.Length, "only a part is shown");
        // After typing, the caret is at the end, so the label must hold the tail of the text. The
        // expected ending is the first argument.
        Assert.EndsWith(_label.text, typed, StringComparison.Ordinal);
        // The field is 300 wide; the extra half unit allows for rounding.
        Assert.True(_label.preferredWidth <= 300.5f);

        _ui.Input.TapKey(KeyCode.Home);
        _ui.Play();
        Assert.StartsWith(_label.text, typed, StringComparison.Ordinal);
        Assert.True(_label.text.Length < typed.Length);

        // Ending the edit with the caret at the start leaves the beginning of the text in view.
        _ui.Input.TapKey(KeyCode.Return);
        _ui.Play();
        Assert.StartsWith(_label.text, typed, StringComparison.Ordinal);

        // A wider field shows more, from the next layout on.
        var shown = _label.text.Length;
        ((RectTransform)_field.transform).sizeDelta = new Vector2(600, 40);
        _ui.Player.Step();
        Assert.True(_label.text.Length > shown);
    }

    [Fact]
    public void The_caret_is_drawn_while_focused_and_a_click_places_it()
    {
        _field.text = "abcdef";
        Focus();

        // The focusing click, right of the text, put the caret at the end; it is drawn behind the text.
        _ui.Player.Step();
        Assert.Equal(6, _field.caretPosition);
        Assert.Equal(6, _field.selectionAnchorPosition);
        var caret = CaretQuad((Color32)_field.caretColor);
        Assert.NotNull(caret);
        // The first call with a texture is taken as the text. A lower index is drawn earlier, so
        // the caret's call must come before it.
        var textCall = _ui.Renderer.LastFrame.ToList().FindIndex(c => c.Texture is not null);
        Assert.True(_ui.Renderer.LastFrame.ToList().FindIndex(c => c.Vertices.Any(v => v.color == (Color32)_field.caretColor)) < textCall);
        // The label is 300 wide, so its centre minus 150 is its left edge; the caret must stand
        // more than 20 beyond that.
        Assert.True(caret!.Value.xMin > RectTransformUtility.ScreenCenter(_label.rectTransform).x - 150 + 20, "after the text");

        // Ctrl+A selects all.
        _ui.Input.HoldKey(KeyCode.LeftControl).TapKey(KeyCode.A);
        _ui.Input.ReleaseKey(KeyCode.LeftControl);
        _ui.Play();
        Assert.Equal(0, _field.selectionAnchorPosition);
        Assert.Equal(6, _field.selectionFocusPosition);

        // Well after the last click (a quick second click would select everything).
        _ui.Player.RunFrames(30);
        // The label's left edge at half height. The click lands one unit inside it, nearest to
        // position 0.
        var textStart = RectTransformUtility.ScreenCenter(_label.rectTransform) - new Vector2(150, 0);
        _ui.Input.Click(textStart + new Vector2(1, 0));
        _ui.Play();
        Assert.Equal(0, _field.caretPosition);
        // Equal ends mean that nothing is selected, so the click also cleared the Ctrl+A
        // selection.
        Assert.Equal(_field.selectionAnchorPosition, _field.selectionFocusPosition);
        var atStart = CaretQuad((Color32)_field.caretColor);
        Assert.NotNull(atStart);
        Assert.True(atStart!.Value.xMin < caret.Value.xMin);

        _ui.Input.Click(_ui.Screen(new Vector2(0, 300)));
        _ui.Play();
        // CaretQuad returns null only after several frames without a match, so a blink alone
        // should not pass for a hidden caret.
        Assert.Null(CaretQuad((Color32)_field.caretColor));
    }

    [Fact]
    public void Copies_and_templates_keep_the_text_and_its_rules_under_their_saved_names()
    {
        _field.contentType = InputField.ContentType.IntegerNumber;
        _field.characterLimit = 5;
        _field.text = "1234";
        _field.readOnly = true;

        var json = ObjectTemplate.Save(_field.sceneObject);
        // Looks the component up by type name, because the object carries others too; Single fails
        // if there is not exactly one InputField.
        var members = JsonNode.Parse(json)!["root"]!["components"]!.AsArray().Single(c => (string?)c!["type"] == "InputField")!["members"]!;
        Assert.Equal("1234", (string?)members["m_Text"]);
        Assert.Equal(5, (int?)members["m_CharacterLimit"]);
        // The validation is saved by name, and it was never set here directly: choosing the
        // IntegerNumber content type set it.
        Assert.Equal("Integer", (string?)members["m_CharacterValidation"]);
        Assert.True((bool?)members["m_ReadOnly"]);

        var copies = new[]
        {
            Object.Instantiate(_field.sceneObject, _ui.Root).GetComponent<InputField>()!,
            ObjectTemplate.Instantiate(json, _ui.Root).GetComponent<InputField>()!,
        };
        // One copy comes from the live object and one from the saved template, and both must keep
        // the rules as well as the values.
        foreach (var copy in copies)
        {
            Assert.Equal("1234", copy.text);
            Assert.True(copy.readOnly);
            Assert.Equal(InputField.CharacterValidation.Integer, copy.characterValidation);
            // Read-only does not stop an assignment in code. The "x" is dropped and the limit of 5
            // cuts "987654" to "98765".
            copy.text = "9x87654";
            Assert.Equal("98765", copy.text);
        }
    }

    /// <summary>The screen rectangle of the caret drawn in the last frame, or null (between blinks or unfocused).</summary>
    private Rect? CaretQuad(Color32 color)
    {
        // A blink may hide the caret in a given frame; look at a few frames from a fresh caret move.
        for (var i = 0; i < 3; i++)
        {
            // Matches by colour alone, so nothing else in view may use the caret's colour or the
            // rectangle would grow to include it.
            var vertices = _ui.Renderer.LastFrame.SelectMany(c => c.Vertices).Where(v => v.color == color).ToArray();
            if (vertices.Length > 0)
            {
                return Rect.MinMaxRect(vertices.Min(v => v.position.x), vertices.Min(v => v.position.y), vertices.Max(v => v.position.x), vertices.Max(v => v.position.y));
            }

            // Each miss moves the player on by a frame, so a call can advance time for the test
            // that makes it.
            _ui.Player.Step();
        }

        return null;
    }
}
