/*
 * Judges one typed character by a switch on the validation rule, from the character, the text so
 * far and the insertion position, which must lie between 0 and the text's length. The text itself
 * is not changed; the caller inserts what comes back, which may differ from what was typed.
 */
namespace Felt.UI;

/// <summary>The rules of the input field's content types: which typed characters are let in, and as what.</summary>
internal static class CharacterValidator
{
    /// <summary>The character as the content type lets it in, or '\0' when it may not be typed there.</summary>
    public static char Validate(InputField.CharacterValidation validation, string text, int pos, char ch)
    {
        switch (validation)
        {
            case InputField.CharacterValidation.Integer:
                if (ch is >= '0' and <= '9')
                {
                    // A digit may not go in front of a leading minus: with "-5" and pos 0, '3' is
                    // refused, as "3-5" is no number.
                    return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                }

                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case InputField.CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9')
                {
                    return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                }

                if (ch == '-' && pos == 0 && !text.Contains('-'))
                {
                    return ch;
                }

                // A comma comes out as a point, and the text may hold one separator in total: ','
                // after "15" gives "15.", while "1.5" refuses another.
                return ch is '.' or ',' && !text.Contains('.') && !text.Contains(',') && !(pos == 0 && text.StartsWith('-')) ? '.' : '\0';
            case InputField.CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case InputField.CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // The letter before decides the case: 'b' at the start becomes 'B', and 'B'
                    // after "a" becomes 'b'.
                    var startsWord = pos == 0 || text[pos - 1] == ' ';
                    return startsWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }

                if (ch == '\'' && !text.Contains('\'') && pos > 0 && text[pos - 1] != ' ')
                {
                    return ch;
                }

                // A space needs a non-space on its left and no space on its right, so typing
                // cannot make leading or double spaces.
                return ch == ' ' && pos > 0 && text[pos - 1] != ' ' && (pos >= text.Length || text[pos] != ' ') ? ch : '\0';
            case InputField.CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch))
                {
                    return ch;
                }

                if (ch == '@')
                {
                    return text.Contains('@') ? '\0' : ch;
                }

                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch))
                {
                    return ch;
                }

                return ch == '.' && (pos == 0 || text[pos - 1] != '.') && (pos >= text.Length || text[pos] != '.') ? ch : '\0';
            default:
                return ch;
        }
    }
}
