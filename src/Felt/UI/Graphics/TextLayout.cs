/*
 * Works in three steps that depend on each other: Parse fills Items, Layout gives the items
 * positions and fills Lines through EndLine, and Emit moves the lines into the rectangle and
 * writes the quads. Layout can be repeated on the same items with another size, but Emit shifts
 * the lines in place and so needs a fresh Layout each time. CaretPosition and CharIndexAt read the
 * finished state, and their results are in the rectangle's space only after Emit. The y axis
 * points up, so tops start at 0 and fall from line to line.
 */
using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// Lays text out: rich-text tags into styled characters, characters into lines (breaking at
/// spaces, or inside a word longer than the line), lines into the rectangle by alignment, and
/// glyphs into quads grouped by atlas texture. Reused per text; allocates only to grow.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Characters that do not count towards a line's width in EndLine.
    /// </summary>
    private static readonly char[] Whitespace = [' ', '\t', '\n', '\r'];
    /// <summary>
    /// Values of the size tags still open, the innermost last; closing a tag brings back the one
    /// before.
    /// </summary>
    private readonly List<int> _sizeStack = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<Texture2D> _atlases = new();
    /// <summary>
    /// Bold and italic need only a count of open tags, since nesting them changes nothing.
    /// </summary>
    private int _boldDepth;
    private int _italicDepth;

    internal struct Item
    {
        public int Code;
        /// <summary>
        /// Index in the parsed string. It can jump between neighbouring items, because tags, '\r'
        /// and the second half of a surrogate pair make no item.
        /// </summary>
        public int Source;
        /// <summary>
        /// 0 means the base size passed to Layout.
        /// </summary>
        public int SizeOverride;
        public FontStyle Style;
        public Color32 Color;
        public bool HasColor;
        public bool HasGlyph;
        public Glyph Glyph;
        public float Advance;
        /// <summary>
        /// Measured from the start of the line, with kerning included.
        /// </summary>
        public float X;
        public int Line;
    }

    internal struct Line
    {
        /// <summary>
        /// Start is the first item of the line and End is one past its last, both as indices into
        /// Items.
        /// </summary>
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
        /// <summary>
        /// Top and Baseline are relative to the top of the text until Emit adds the rectangle's
        /// offset.
        /// </summary>
        public float Top;
        public float Baseline;
        /// <summary>
        /// Stays 0 until Emit aligns the line.
        /// </summary>
        public float X;
    }

    public List<Item> Items { get; } = new();

    public List<Line> Lines { get; } = new();

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; private set; }

    public int VisibleLines { get; private set; }

    /// <summary>Splits the text into characters, reading the tags when <paramref name="rich"/> is set.</summary>
    public void Parse(string text, bool rich, FontStyle style)
    {
        Items.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        _boldDepth = 0;
        _italicDepth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A tag that TryTag refuses falls through and is shown as ordinary text. After a valid
            // one, i stands on the '>' and the loop steps past it.
            if (rich && c == '<' && TryTag(text, i, out var end))
            {
                i = end;
                continue;
            }

            var code = (int)c;
            var source = i;
            // A surrogate pair becomes one item whose Source is the first half; the extra step
            // skips the second.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            // Dropping '\r' makes "\r\n" a single line break.
            if (c == '\r')
            {
                continue;
            }

            // Tags only add to the component's own style, so text that is bold already stays bold
            // after a closing tag.
            var s = style;
            if (_boldDepth > 0)
            {
                s |= FontStyle.Bold;
            }

            if (_italicDepth > 0)
            {
                s |= FontStyle.Italic;
            }

            Items.Add(new Item
            {
                Code = code,
                Source = source,
                SizeOverride = _sizeStack.Count > 0 ? _sizeStack[^1] : 0,
                Style = s,
                HasColor = _colorStack.Count > 0,
                Color = _colorStack.Count > 0 ? _colorStack[^1] : default,
            });
        }
    }

    /// <summary>Breaks the characters into lines no wider than <paramref name="wrapWidth"/> (infinity: only at new lines).</summary>
    public void Layout(Font font, int baseSize, float wrapWidth, float lineSpacing)
    {
        Lines.Clear();
        Width = 0f;
        Height = 0f;
        // The span refers to the list's own storage, so writes reach the items directly; the list
        // must not grow or shrink while it is in use.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);
        var lineStart = 0;
        var x = 0f;
        // Index of the last space on the current line, or -1. Below, prev is the character before
        // for kerning, or -1 at the start of a line.
        var lastBreak = -1;
        var prev = -1;
        for (var i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            var size = it.SizeOverride > 0 ? it.SizeOverride : baseSize;
            if (it.Code == '\n')
            {
                it.X = x;
                it.Advance = 0f;
                it.HasGlyph = false;
                // The new line character belongs to the line it ends, so it carries a valid line
                // index for caret lookups.
                EndLine(font, baseSize, lineStart, i + 1, items);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                prev = -1;
                continue;
            }

            // A tab borrows the glyph of a space and takes four times its advance; it does not
            // align to columns.
            var code = it.Code == '\t' ? ' ' : it.Code;
            it.HasGlyph = font.TryGetGlyph(code, size, it.Style, out it.Glyph);
            var advance = it.HasGlyph ? it.Glyph.advance : 0f;
            if (it.Code == '\t')
            {
                advance *= 4f;
            }

            // Kerning applies only between neighbours of the same size and style. A prev of 0 or
            // more also means that items[i - 1] exists on this line.
            var kern = prev >= 0 && SameFace(items[i - 1], it) ? font.GetKerning(prev, code, size, it.Style) : 0f;
            // A line takes at least one character even if it is too wide, otherwise the loop would
            // never move on. Spaces and tabs do not wrap; they may hang over the edge.
            if (x + kern + advance > wrapWidth + 0.01f && i > lineStart && code != ' ')
            {
                // Breaks after the last space, or before this character when the line has none,
                // and then goes back to lay the carried characters out from x = 0. With "ab cd",
                // 10 per character and a width of 45, the 'd' would end at 50; lastBreak is 2, so
                // the line keeps "ab " and the loop resumes at 'c'.
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                EndLine(font, baseSize, lineStart, breakAt, items);
                lineStart = breakAt;
                x = 0f;
                lastBreak = -1;
                prev = -1;
                i = breakAt - 1;
                continue;
            }

            it.X = x + kern;
            it.Advance = advance;
            x += kern + advance;
            if (code == ' ')
            {
                lastBreak = i;
            }

            prev = code;
        }

        // Closes the last line. A text ending in a new line also gets an empty line after it:
        // "a\n" makes two.
        if (items.Length > 0 && lineStart <= items.Length && (lineStart < items.Length || items[^1].Code == '\n'))
        {
            EndLine(font, baseSize, lineStart, items.Length, items);
        }

        var lines = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Lines);
        var top = 0f;
        for (var l = 0; l < lines.Length; l++)
        {
            ref var line = ref lines[l];
            line.Top = top;
            line.Baseline = top - line.Ascent;
            Width = MathF.Max(Width, line.Width);
            // The line spacing moves the next top but is not counted below the last line. Two
            // lines of height 20 with a spacing of 1.5 start at 0 and -30 and give a height of 50.
            Height = -(top - line.Height);
            top -= line.Height * lineSpacing;
        }
    }

    /// <summary>Places the lines in the rectangle and adds a quad per visible glyph, grouped by atlas.</summary>
    public void Emit(VertexHelper vh, Rect rect, TextAnchor alignment, bool truncate, Color32 baseColor, out Texture2D? firstAtlas)
    {
        firstAtlas = null;
        var lines = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Lines);
        var visible = lines.Length;
        if (truncate)
        {
            visible = 0;
            // Counts whole lines from the top and stops at the first whose bottom lies below the
            // rectangle's height, with a small tolerance for rounding.
            while (visible < lines.Length && -(lines[visible].Top - lines[visible].Height) <= rect.height + 0.01f)
            {
                visible++;
            }
        }

        VisibleLines = visible;
        if (visible == 0)
        {
            return;
        }

        // Only the visible lines count, so truncated text is aligned by what is shown.
        var blockHeight = -(lines[visible - 1].Top - lines[visible - 1].Height);
        // The alignment value is row × 3 + column: 5 gives row 1 and column 2, the middle row at
        // the right.
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var yTop = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + (blockHeight * 0.5f),
            _ => rect.yMin + blockHeight,
        };
        // Hidden lines are placed as well, since caret lookups go through all of Lines.
        for (var l = 0; l < lines.Length; l++)
        {
            ref var line = ref lines[l];
            line.X = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - (line.Width * 0.5f),
                _ => rect.xMax - line.Width,
            };
            line.X = MathF.Round(line.X);
            // The offset is rounded and not each line, so the distances between lines stay as
            // Layout set them.
            line.Top += MathF.Round(yTop);
            line.Baseline += MathF.Round(yTop);
        }

        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);
        // Collects the atlases of the visible glyphs in order of first use. Going through the
        // items once per atlas keeps each atlas's quads together, with one SetTexture call each.
        _atlases.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            if (it.Line < visible && it.HasGlyph && it.Glyph.atlas is { } atlas && !_atlases.Contains(atlas))
            {
                _atlases.Add(atlas);
            }
        }

        foreach (var atlas in _atlases)
        {
            firstAtlas ??= atlas;
            vh.SetTexture(atlas);
            for (var i = 0; i < items.Length; i++)
            {
                ref var it = ref items[i];
                if (it.Line >= visible || !it.HasGlyph || !ReferenceEquals(it.Glyph.atlas, atlas))
                {
                    continue;
                }

                var b = it.Glyph.bounds;
                // A glyph without an area, such as a space, moves the pen but needs no quad.
                if (b.width <= 0f || b.height <= 0f)
                {
                    continue;
                }

                var line = lines[it.Line];
                var x0 = line.X + it.X + b.x;
                var y0 = line.Baseline + b.y;
                Color32 c = baseColor;
                if (it.HasColor)
                {
                    c = it.Color;
                    // A tag replaces the colour, but its alpha is scaled by the base alpha so that
                    // fading the whole text still works: 128 and 128 give 64.
                    c.a = (byte)(c.a * baseColor.a / 255);
                }

                var uv = it.Glyph.uv;
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x0 + b.width, y0 + b.height), c, uv.min, uv.max);
            }
        }
    }

    /// <summary>The caret's position before the character at <paramref name="charIndex"/> (the text's length: after the last).</summary>
    public Vector2 CaretPosition(int charIndex, out float lineBottom)
    {
        lineBottom = 0f;
        if (Lines.Count == 0)
        {
            return Vector2.zero;
        }

        var items = Items;
        for (var i = 0; i < items.Count; i++)
        {
            // Takes the first item at or after the index, so an index inside a tag lands on the
            // next character drawn.
            if (items[i].Source >= charIndex)
            {
                var line = Lines[Math.Min(items[i].Line, Lines.Count - 1)];
                lineBottom = line.Top - line.Height;
                return new Vector2(line.X + items[i].X, line.Top);
            }
        }

        var last = items[^1];
        var lastLine = Lines[Math.Min(last.Line, Lines.Count - 1)];
        lineBottom = lastLine.Top - lastLine.Height;
        // After a trailing new line x comes from the empty line that Layout added, otherwise from
        // the right edge of the last character.
        var x = last.Code == '\n' ? Lines[^1].X : lastLine.X + last.X + last.Advance;
        return new Vector2(x, last.Code == '\n' ? Lines[^1].Top : lastLine.Top);
    }

    /// <summary>The character index nearest to a point in the text's local space.</summary>
    public int CharIndexAt(Vector2 local, int textLength)
    {
        if (Items.Count == 0 || Lines.Count == 0)
        {
            return 0;
        }

        // A point below all lines falls to the last one. The loop compares only with the bottoms,
        // so a point above the text picks the first line.
        var lineIndex = Lines.Count - 1;
        for (var l = 0; l < Lines.Count; l++)
        {
            if (local.y >= Lines[l].Top - Lines[l].Height)
            {
                lineIndex = l;
                break;
            }
        }

        var line = Lines[lineIndex];
        for (var i = line.Start; i < line.End && i < Items.Count; i++)
        {
            var it = Items[i];
            // A point to the right of the text stays in front of the new line and so on the same
            // line.
            if (it.Code == '\n')
            {
                return it.Source;
            }

            // The middle of a character decides: with its left edge at 10 and an advance of 8, a
            // point left of 14 gives its index and others move on to the next.
            if (local.x < line.X + it.X + (it.Advance * 0.5f))
            {
                return it.Source;
            }
        }

        // Past the end of a wrapped line the result is the first character of the next one, or the
        // text's length after the last line.
        return line.End < Items.Count ? Items[line.End].Source : textLength;
    }

    private static bool SameFace(in Item a, in Item b) => a.SizeOverride == b.SizeOverride && a.Style == b.Style;

    /// <summary>
    /// Measures the items from start up to but not including end and adds them as a line. The items
    /// must already have X and Advance.
    /// </summary>
    private void EndLine(Font font, int baseSize, int start, int end, Span<Item> items)
    {
        var width = 0f;
        float ascent = 0f, descent = 0f, height = 0f;
        var measured = false;
        var lastSize = -1;
        var lastStyle = FontStyle.Normal;
        FontMetrics m = default;
        for (var i = start; i < end; i++)
        {
            ref var it = ref items[i];
            // The line is added only at the end, so the count is still the index it will get.
            it.Line = Lines.Count;
            var size = it.SizeOverride > 0 ? it.SizeOverride : baseSize;
            if (size != lastSize || it.Style != lastStyle)
            {
                m = font.GetMetrics(size, it.Style);
                lastSize = size;
                lastStyle = it.Style;
            }

            // The tallest size and style on the line sets its height, and spaces take part in
            // this.
            ascent = MathF.Max(ascent, m.ascent);
            descent = MathF.Max(descent, m.descent);
            height = MathF.Max(height, m.lineHeight);
            measured = true;
            // Spaces at the end are left out of the width, so they do not shift centred or
            // right-aligned text. Inner spaces still count through the X of the character after
            // them.
            if (Array.IndexOf(Whitespace, (char)it.Code) < 0)
            {
                width = MathF.Max(width, it.X + it.Advance);
            }
        }

        // Happens only for the empty line after a trailing new line, which takes its height from
        // the base size.
        if (!measured)
        {
            m = font.GetMetrics(baseSize, FontStyle.Normal);
            ascent = m.ascent;
            descent = m.descent;
            height = m.lineHeight;
        }

        Lines.Add(new Line { Start = start, End = end, Width = width, Ascent = ascent, Descent = descent, Height = height });
    }

    /// <summary>
    /// Reads the tag whose '&lt;' is at the given index and updates the open-tag state. On success
    /// end is the index of the '&gt;'; on false nothing has changed and the caller shows the '&lt;'
    /// as text.
    /// </summary>
    private bool TryTag(string text, int at, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        var tag = text.AsSpan(at + 1, end - at - 1);
        switch (tag)
        {
            case "b":
                _boldDepth++;
                return true;
            // A closing tag with nothing open fails its guard, matches no later case and ends in
            // false, so it appears as text.
            case "/b" when _boldDepth > 0:
                _boldDepth--;
                return true;
            case "i":
                _italicDepth++;
                return true;
            case "/i" when _italicDepth > 0:
                _italicDepth--;
                return true;
            case "/color" when _colorStack.Count > 0:
                _colorStack.RemoveAt(_colorStack.Count - 1);
                return true;
            case "/size" when _sizeStack.Count > 0:
                _sizeStack.RemoveAt(_sizeStack.Count - 1);
                return true;
        }

        if (tag.StartsWith("color="))
        {
            // Quotes around the value are optional: both size=20 and size="20" read as 20.
            var value = tag[6..].Trim().Trim('"').Trim('\'');
            if (ColorUtility.TryParseHtmlString(value.ToString(), out var color))
            {
                _colorStack.Add(color);
                return true;
            }

            return false;
        }

        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim().Trim('"').Trim('\'');
            // Refusing 0 and below keeps 0 free to mean that an item has no size of its own; sizes
            // above the font's maximum are refused too.
            if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var size) && size is > 0 and <= Font.MaxPixelSize)
            {
                _sizeStack.Add(size);
                return true;
            }
        }

        return false;
    }
}
