/*
 * Exercises TextEditModel on its own: caret moves, selections, deletion, typing, pasting, length
 * limits, validation and replacing the whole text. Most tests are tables of states in a small
 * notation. Model parses the starting state into a model, Apply runs one named edit on it, or the
 * test calls the model directly, and State writes the result back in the same notation for
 * comparison. No scene or player is involved, so each test owns the model it makes.
 */
using Felt.UI;
using Validation = Felt.UI.InputField.CharacterValidation;

namespace Felt.Tests.UI;

/// <summary>
/// The editing model without a field around it. A state is written as its text with '|' at the
/// caret (the selection's focus) and '^' at the selection's anchor when something is selected:
/// "ab^cd|e" has "cd" selected with the caret after it.
/// </summary>
public sealed class TextEditModelTests
{
    /// <summary>
    /// The caret mark is required, as without it the focus would be -1, and neither mark can be
    /// part of the text itself. The limit of 0 is the default and leaves the length unrestricted.
    /// </summary>
    private static TextEditModel Model(string state, Validation validation = Validation.None, int limit = 0)
    {
        // Each index is found with the other mark removed, so it counts plain characters only. For
        // "ab^cd|e" the focus comes from "abcd|e" as 4 and the anchor from "ab^cde" as 2.
        var focus = state.Replace("^", "", StringComparison.Ordinal).IndexOf('|', StringComparison.Ordinal);
        var anchor = state.Contains('^', StringComparison.Ordinal) ? state.Replace("|", "", StringComparison.Ordinal).IndexOf('^', StringComparison.Ordinal) : focus;
        // Saved text skips validation and the limit, so a case can start from a state that its own
        // rules would refuse, such as six letters under an integer rule with a limit of 2.
        var model = new TextEditModel { SavedText = state.Replace("|", "", StringComparison.Ordinal).Replace("^", "", StringComparison.Ordinal) };
        model.SetAnchor(anchor);
        model.SetFocus(focus);
        model.Validation = validation;
        model.CharacterLimit = limit;
        return model;
    }

    /// <summary>
    /// The anchor mark is written only when there is a selection, so a collapsed one reads as a
    /// lone caret. AsEnumerable gives both branches of the choice a common type.
    /// </summary>
    private static string State(TextEditModel model)
    {
        // Marks go in from the end so that each index still points into the plain text.
        var marks = model.HasSelection
            ? new[] { (model.Anchor, '^'), (model.Focus, '|') }.OrderByDescending(m => m.Item1)
            : new[] { (model.Focus, '|') }.AsEnumerable();
        var text = model.Text;
        foreach (var (at, mark) in marks)
        {
            text = text.Insert(at, mark.ToString());
        }

        return text;
    }

    /// <summary>One edit by name; returns whether the model reported a change of text.</summary>
    private static bool Apply(TextEditModel model, string edit)
    {
        // The prefix is stripped for every edit, but only the four caret moves pass it on, where
        // it extends the selection instead of dropping it.
        var shift = edit.StartsWith("Shift+", StringComparison.Ordinal);
        var name = shift ? edit["Shift+".Length..] : edit;
        switch (name)
        {
            case "Left":
                model.MoveLeft(shift);
                return false;
            case "Right":
                model.MoveRight(shift);
                return false;
            case "Home":
                model.MoveToStart(shift);
                return false;
            case "End":
                model.MoveToEnd(shift);
                return false;
            case "SelectAll":
                model.SelectAll();
                return false;
            case "Backspace":
                return model.Backspace();
            case "Delete":
                return model.Delete();
            case "Cut":
                return model.DeleteSelection();
            default:
                if (name.StartsWith("Type:", StringComparison.Ordinal))
                {
                    // The typed character is the last one of the name, so "Type:x" types 'x'.
                    return model.Type(name[^1]);
                }

                if (name.StartsWith("Paste:", StringComparison.Ordinal))
                {
                    return model.Insert(name["Paste:".Length..]);
                }

                // A misspelt edit name in a table fails its test here instead of passing as an
                // edit that did nothing.
                throw new ArgumentException($"No edit called '{edit}'.", nameof(edit));
        }
    }

    [Theory]
    [InlineData("ab|cd", "Left", "a|bcd")]
    [InlineData("|abcd", "Left", "|abcd")]
    [InlineData("abcd|", "Right", "abcd|")]
    [InlineData("ab|cd", "Shift+Left", "a|b^cd")]
    [InlineData("ab|cd", "Shift+Right", "ab^c|d")]
    [InlineData("a^bc|d", "Left", "a|bcd")]
    [InlineData("a|bc^d", "Left", "a|bcd")]
    [InlineData("a^bc|d", "Right", "abc|d")]
    [InlineData("a|bc^d", "Right", "abc|d")]
    [InlineData("a^bc|d", "Shift+Left", "a^b|cd")]
    [InlineData("ab^cd|", "Shift+Home", "|ab^cd")]
    [InlineData("ab|cd", "Shift+End", "ab^cd|")]
    [InlineData("a^bc|d", "Home", "|abcd")]
    [InlineData("a^bc|d", "End", "abcd|")]
    [InlineData("ab|cd", "SelectAll", "^abcd|")]
    [InlineData("|", "SelectAll", "|")]
    public void The_caret_moves_and_a_selection_grows_or_collapses(string before, string edit, string after)
    {
        // Without Shift, Left and Right collapse a selection to its lower or upper end and go no
        // further, whichever end holds the caret: "a^bc|d" and "a|bc^d" both give "a|bcd" on Left.
        // With Shift the anchor stays and only the focus moves. Selecting all of an empty text
        // leaves no selection.
        var model = Model(before);
        Assert.False(Apply(model, edit));
        Assert.Equal(after, State(model));
    }

    [Theory]
    [InlineData("ab|cd", "Backspace", "a|cd", true)]
    [InlineData("|abcd", "Backspace", "|abcd", false)]
    [InlineData("ab|cd", "Delete", "ab|d", true)]
    [InlineData("abcd|", "Delete", "abcd|", false)]
    [InlineData("a^bc|d", "Backspace", "a|d", true)]
    [InlineData("a|bc^d", "Delete", "a|d", true)]
    [InlineData("a|bc^d", "Cut", "a|d", true)]
    [InlineData("ab|cd", "Cut", "ab|cd", false)]
    [InlineData("ab|cd", "Type:x", "abx|cd", true)]
    [InlineData("a^bc|d", "Type:x", "ax|d", true)]
    [InlineData("a|bc^d", "Type:x", "ax|d", true)]
    [InlineData("ab|", "Paste:x\ty\nz", "abxyz|", true)]
    [InlineData("^ab|", "Paste:cd", "cd|", true)]
    [InlineData("ab|", "Paste:\t\n", "ab|", false)]
    public void Deleting_and_typing_work_at_the_caret_or_over_the_selection(string before, string edit, string after, bool changed)
    {
        // With a selection, Backspace and Delete remove just that selection and no neighbouring
        // character. Pasting drops tabs and line breaks, so "x\ty\nz" arrives as "xyz", and a
        // paste of nothing else reports no change.
        var model = Model(before);
        Assert.Equal(changed, Apply(model, edit));
        Assert.Equal(after, State(model));
    }

    [Theory]
    [InlineData("ab|c", "Type:d", "ab|c", false)]
    [InlineData("ab^c|", "Type:d", "abd|", true)]
    [InlineData("a|", "Paste:bcde", "abc|", true)]
    [InlineData("^abc|", "Paste:xyzw", "xyz|", true)]
    public void The_limit_leaves_room_only_for_what_fits(string before, string edit, string after, bool changed)
    {
        // The selection's length is freed before the room is counted. "ab^c|" is full but can take
        // one character in place of 'c', while "a|" has room for two and so keeps "bc" of "bcde".
        var model = Model(before, limit: 3);
        Assert.Equal(changed, Apply(model, edit));
        Assert.Equal(after, State(model));
    }

    [Theory]
    [InlineData(Validation.Integer, "|12", '-', "-|12")]
    [InlineData(Validation.Integer, "1|2", '-', "1|2")]
    [InlineData(Validation.Integer, "-|12", '-', "-|12")]
    [InlineData(Validation.Integer, "|-12", '5', "|-12")]
    [InlineData(Validation.Integer, "-|12", '5', "-5|12")]
    [InlineData(Validation.Integer, "^-1|2", '7', "7|2")]
    [InlineData(Validation.Decimal, "1|", ',', "1.|")]
    [InlineData(Validation.Decimal, "1.5|", ',', "1.5|")]
    [InlineData(Validation.Decimal, "|-1", '.', "|-1")]
    [InlineData(Validation.Alphanumeric, "a|", '_', "a|")]
    [InlineData(Validation.Alphanumeric, "a|", '9', "a9|")]
    [InlineData(Validation.Name, "|", 'j', "J|")]
    [InlineData(Validation.Name, "J|", 'O', "Jo|")]
    [InlineData(Validation.Name, "John |", 's', "John S|")]
    [InlineData(Validation.Name, "John|", ' ', "John |")]
    [InlineData(Validation.Name, "John |", ' ', "John |")]
    [InlineData(Validation.Name, "John| Smith", ' ', "John| Smith")]
    [InlineData(Validation.Name, "O|", '\'', "O'|")]
    [InlineData(Validation.Name, "O'Ne|", '\'', "O'Ne|")]
    [InlineData(Validation.Name, "|", '\'', "|")]
    [InlineData(Validation.EmailAddress, "a|b", '@', "a@|b")]
    [InlineData(Validation.EmailAddress, "a@|b", '@', "a@|b")]
    [InlineData(Validation.EmailAddress, "a.|b", '.', "a.|b")]
    [InlineData(Validation.EmailAddress, "a|.b", '.', "a|.b")]
    [InlineData(Validation.EmailAddress, "a|b", '.', "a.|b")]
    [InlineData(Validation.EmailAddress, "a|", ' ', "a|")]
    public void Validation_decides_a_typed_character_by_where_it_goes(Validation validation, string before, char typed, string after)
    {
        // The rules look at the text left once the selection is gone: typing '7' over "^-1|2" is
        // allowed because the sign goes with the selection, whereas '5' in "|-12" would land
        // before the sign. Some characters are changed rather than refused: a decimal comma
        // becomes a point, and a name's letters are recased by their position.
        var model = Model(before, validation);
        // An accepted character moves the caret, so comparing the two states is enough to tell
        // whether a change is expected.
        Assert.Equal(after != before, model.Type(typed));
        Assert.Equal(after, State(model));
    }

    [Fact]
    public void A_custom_validator_sees_the_text_without_the_selection_and_replaces_the_rules()
    {
        var seen = new List<(string, int, char)>();
        var model = Model("a^bc|d", Validation.Integer);
        model.Validator = (text, index, added) =>
        {
            seen.Add((text, index, added));
            // Returning '\0' refuses the character and leaves the selection in place; another
            // returned character is inserted instead of the typed one.
            return added == '!' ? '\0' : char.ToUpperInvariant(added);
        };

        Assert.False(model.Type('!'));
        Assert.Equal("a^bc|d", State(model));
        // The letter goes in although the integer rule would refuse it, so the validator takes
        // that rule's place for typing.
        Assert.True(model.Type('x'));
        Assert.Equal("aX|d", State(model));
        // Both calls receive "ad" with index 1, the text and position as they would be after "bc"
        // is removed, even though the first attempt removed nothing.
        Assert.Equal([("ad", 1, '!'), ("ad", 1, 'x')], seen);

        // Text set as a whole is filtered by the validation alone.
        Assert.True(model.SetText("x1y2"));
        Assert.Equal("12", model.Text);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Read_only_text_refuses_every_edit_but_not_a_new_text()
    {
        var model = Model("a^bc|d");
        model.ReadOnly = true;
        // One model serves the whole loop because a refused edit must leave the text and the
        // selection as they were.
        foreach (var edit in new[] { "Backspace", "Delete", "Cut", "Type:x", "Paste:yz" })
        {
            Assert.False(Apply(model, edit));
            Assert.Equal("a^bc|d", State(model));
        }

        // Moving the caret is still allowed, and it collapses the selection as usual.
        Apply(model, "Left");
        Assert.Equal("a|bcd", State(model));
        Assert.True(model.SetText("new"));
        Assert.Equal("new", model.Text);
    }

    [Theory]
    [InlineData(Validation.None, 0, "ab^cdef|", "xy", "xy", "xy|")]
    [InlineData(Validation.None, 4, "|", "abcdef", "abcd", "|abcd")]
    [InlineData(Validation.Integer, 3, "12^3|", "-12a34", "-12", "-1^2|")]
    [InlineData(Validation.Name, 0, "|", "jOHN  smith", "John Smith", "|John Smith")]
    [InlineData(Validation.None, 0, "ab|", "ab", "ab", "ab|")]
    public void A_new_text_is_filtered_and_the_caret_stays_inside_it(Validation validation, int limit, string before, string set, string text, string after)
    {
        var model = Model(before, validation, limit);
        // This has to be worked out before SetText replaces the text it compares with.
        var changes = text != model.Text;
        Assert.Equal(changes, model.SetText(set));
        Assert.Equal(text, model.Text);
        // Anchor and focus keep their indexes unless the new text is shorter. "ab^cdef|" has 2 and
        // 6; in "xy" both end at 2, so the selection disappears. "12^3|" has 2 and 3, which still
        // fit "-12", so '2' stays selected.
        Assert.Equal(after, State(model));
    }

    [Fact]
    public void Saved_text_is_taken_as_it_was_saved()
    {
        var model = Model("abcdef|", Validation.Integer, limit: 2);
        model.SavedText = "xyz";
        Assert.Equal("xyz", model.Text);
        // The caret was at 6 and is pulled back to the new end at 3.
        Assert.Equal("xyz|", State(model));
        // Null is taken as empty text, with the caret at 0.
        model.SavedText = null!;
        Assert.Equal("|", State(model));
    }
}
