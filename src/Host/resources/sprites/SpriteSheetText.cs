using System.Globalization;
using Felt;
using Hexcore;

/// <summary>
/// Reads the ".tpsheet" text of a sprite sheet. The rules are those of the sheets already
/// published, quirks included: the text after the last line feed is never read, a line with "#"
/// anywhere is a comment, and lines of fewer than seven ";" fields (the header) are skipped.
/// </summary>
public static class SpriteSheetText
{
    private const int MinLineLength = 10;
    private const int Fields = 7;

    public static List<tpdata> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var result = new List<tpdata>();
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var line = lines[i].Trim();
            if (line.Length <= MinLineLength || line.Contains('#', StringComparison.Ordinal))
            {
                continue;
            }

            var fields = line.Split(';');
            if (fields.Length < Fields)
            {
                continue;
            }

            result.Add(new tpdata
            {
                name = fields[0],
                x1 = Whole(fields[1]),
                y1 = Whole(fields[2]),
                x2 = Whole(fields[3]),
                y2 = Whole(fields[4]),
                px = Fraction(fields[5]),
                py = Fraction(fields[6]),
            });
        }

        return result;
    }

    /// <summary>The sprite of one line, or null (logged) when its rectangle does not fit the image.</summary>
    public static Sprite? MakeSprite(Texture2D texture, tpdata line)
    {
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            var sprite = Sprite.Create(texture, new Rect(line.x1, line.y1, line.x2, line.y2), new Vector2(line.px, line.py), 100f, 0, SpriteMeshType.Tight);
            sprite.name = line.name;
            return sprite;
        }
        catch (ArgumentException ex)
        {
            Log.Error("The sheet sprite '{0}' was skipped: {1}", line.name, ex.Message);
            return null;
        }
    }

    /// <summary>The sprites of every line, in file order.</summary>
    public static Sprite[] MakeSprites(Texture2D texture, List<tpdata> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var sprites = new List<Sprite>(lines.Count);
        foreach (var line in lines)
        {
            if (MakeSprite(texture, line) is { } sprite)
            {
                sprites.Add(sprite);
            }
        }

        return sprites.ToArray();
    }

    private static int Whole(string field) =>
        int.TryParse(field.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static float Fraction(string field) =>
        float.TryParse(field.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
}
