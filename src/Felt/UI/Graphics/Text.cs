/*
 * Holds the settings of a piece of text and draws it through one TextLayout. Setters such as text
 * and fontSize mark the vertices and the layout dirty; OnPopulateMesh then parses the string,
 * settles the size, breaks the lines and emits the quads, and keeps the first atlas as
 * mainTexture. The preferred sizes and MeasureCaretStops run through the same TextLayout and
 * replace its contents. While enabled, the component listens to the active font's textureRebuilt
 * event and redraws when it fires.
 */
namespace Felt.UI;

/// <summary>
/// Draws a string with a font: wrapped or not, truncated or not, aligned in nine ways,
/// optionally shrunk or grown to fit (best fit), with rich-text tags for colour, size, bold and italic.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    private string m_Text = "";

    [SerializeField]
    private Font? m_Font;

    [SerializeField]
    private int m_FontSize = 14;

    [SerializeField]
    private FontStyle m_FontStyle = FontStyle.Normal;

    [SerializeField]
    private float m_LineSpacing = 1f;

    [SerializeField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize = 10;

    [SerializeField]
    private int m_MaxSize = 40;

    [SerializeField]
    private bool m_RichText = true;

    [SerializeField]
    private bool m_AlignByGeometry;

    private readonly TextLayout _layout = new();
    private Texture2D? _mainTexture;
    /// <summary>
    /// The font whose event holds the handler now, or null. It can differ from m_Font, since it is
    /// Font.Default when that one is null or destroyed.
    /// </summary>
    private Font? _subscribed;
    /// <summary>
    /// Kept in a field so that removing the handler passes the same delegate that was added.
    /// </summary>
    private Action<Font>? _onRebuilt;

    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string, so the field stays non-null for the parser.
            value ??= "";
            if (m_Text != value)
            {
                m_Text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    /// <summary>The font; null draws with <see cref="Font.Default"/>.</summary>
    public Font? font
    {
        get => m_Font;
        set
        {
            if (!ReferenceEquals(m_Font, value))
            {
                m_Font = value;
                // Moves the rebuild handler from the old font to the new one; while the component
                // is inactive it only makes sure that none is attached.
                Subscribe();
                SetAllDirty();
            }
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        // A size of 0 is allowed and draws nothing unless best fit is on; the measuring code
        // treats it as 1.
        set => SetLayoutField(ref m_FontSize, Math.Clamp(value, 0, Font.MaxPixelSize));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => SetLayoutField(ref m_FontStyle, value);
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => SetLayoutField(ref m_LineSpacing, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => SetLayoutField(ref m_Alignment, value);
    }

    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => m_AlignByGeometry = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayoutField(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetLayoutField(ref m_VerticalOverflow, value);
    }

    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => SetLayoutField(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => SetLayoutField(ref m_MinSize, Math.Clamp(value, 0, Font.MaxPixelSize));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetLayoutField(ref m_MaxSize, Math.Clamp(value, 0, Font.MaxPixelSize));
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => SetLayoutField(ref m_RichText, value);
    }

    /// <summary>The size the text was last drawn at (best fit may pick one between the limits).</summary>
    public int cachedFontSize { get; private set; }

    /// <summary>
    /// Set by OnPopulateMesh, so it is null until a glyph with an atlas has been drawn, and again
    /// after the text becomes empty.
    /// </summary>
    public override Texture2D? mainTexture => _mainTexture;

    public float pixelsPerUnit => (canvas?.scaleFactor ?? 1f);

    public virtual float minWidth => 0f;

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public virtual float preferredWidth
    {
        get
        {
            if (string.IsNullOrEmpty(m_Text))
            {
                return 0f;
            }

            _layout.Parse(m_Text, m_RichText, m_FontStyle);
            // Parse has to run first because Layout works on the items it leaves. With an infinite
            // width only new lines end a line.
            _layout.Layout(ActiveFont, Math.Max(1, m_FontSize), float.PositiveInfinity, m_LineSpacing);
            return _layout.Width;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>The height of all lines when wrapped at the current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            if (string.IsNullOrEmpty(m_Text))
            {
                return 0f;
            }

            _layout.Parse(m_Text, m_RichText, m_FontStyle);
            // With wrapping on, the result depends on the rectangle's current width, so the width
            // must be settled before this is read.
            _layout.Layout(ActiveFont, Math.Max(1, m_FontSize), WrapWidth(), m_LineSpacing);
            return _layout.Height;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>The layout of the last drawn text, for carets and selections.</summary>
    internal TextLayout LastLayout => _layout;

    /// <summary>
    /// A destroyed font counts as none and falls back to the default.
    /// </summary>
    private Font ActiveFont => m_Font is { IsDestroyed: false } f ? f : Font.Default;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// The pen position before each character of <paramref name="s"/> drawn on one line in this text's
    /// font, size and style, and after the last: <paramref name="stops"/> gets s.Length + 1 values.
    /// </summary>
    internal void MeasureCaretStops(string s, List<float> stops)
    {
        stops.Clear();
        // Creates all s.Length + 1 entries first, because the loops below assign by index.
        for (var i = 0; i <= s.Length; i++)
        {
            stops.Add(0f);
        }

        if (s.Length == 0)
        {
            return;
        }

        // Rich text is off here, so tags are measured as the characters they consist of and
        // indices match s.
        _layout.Parse(s, false, m_FontStyle);
        _layout.Layout(ActiveFont, Math.Max(1, m_FontSize), float.PositiveInfinity, m_LineSpacing);
        var end = 0f;
        var filled = 0;
        foreach (var item in _layout.Items)
        {
            // Some indices have no item: a '\r' or the second half of a surrogate pair. They get
            // the end of the item before them. With a pair at 1 and 2 and a letter at 3, stop 2
            // becomes the pair's right edge, and stop 3 is first set to it and then replaced by
            // the letter's own X.
            for (; filled < item.Source; filled++)
            {
                stops[filled + 1] = end;
            }

            stops[item.Source] = item.X;
            end = item.X + item.Advance;
            filled = item.Source;
        }

        // Fills the stop after the last character, and those of skipped characters at the end.
        for (var i = filled + 1; i <= s.Length; i++)
        {
            stops[i] = end;
        }

        // Measuring has replaced the items and lines of the drawn text, so a rebuild is requested
        // to bring them back.
        SetVerticesDirty();
    }

    /// <summary>Rebuilds the text's layout now (for code that reads caret positions in the same frame).</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        Rebuild();
    }

    protected internal override void OnEnable()
    {
        // Subscribe takes a font only if isActiveAndEnabled is already true at this point.
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    /// <summary>
    /// The font's event refers to this component through the handler, so leaving it attached would
    /// keep the component reachable and still called.
    /// </summary>
    protected internal override void OnDestroy() => Unsubscribe();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Old results are dropped before the early return, so an empty text leaves no texture or
        // caret positions behind.
        _mainTexture = null;
        _layout.Items.Clear();
        _layout.Lines.Clear();
        if (string.IsNullOrEmpty(m_Text) || m_FontSize <= 0 && !m_BestFit)
        {
            return;
        }

        var font = ActiveFont;
        var rect = GetPixelAdjustedRect();
        _layout.Parse(m_Text, m_RichText, m_FontStyle);
        // BestFitSize lays the same items out at several trial sizes and ends on any of them, so
        // Layout must run again below with the chosen size. Parsing once is enough, as Layout
        // leaves the characters and styles alone.
        var size = m_BestFit ? BestFitSize(font, rect) : m_FontSize;
        cachedFontSize = size;
        _layout.Layout(font, Math.Max(1, size), WrapWidth(), m_LineSpacing);
        _layout.Emit(vh, rect, m_Alignment, m_VerticalOverflow == VerticalWrapMode.Truncate, color, out _mainTexture);
    }

    private float WrapWidth() => m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;

    /// <summary>The largest size between the limits at which the text fits the rectangle (the minimum when none does).</summary>
    private int BestFitSize(Font font, Rect rect)
    {
        // A minimum above the maximum gives way to it: 40 and 10 make both limits 10. Neither
        // limit goes below 1.
        var lo = Math.Max(1, Math.Min(m_MinSize, m_MaxSize));
        var hi = Math.Max(lo, m_MaxSize);
        var best = lo;
        // Binary search, which relies on a text that fits at one size also fitting at smaller
        // ones. From 10 to 40 it tries 25; if that fits it goes on with 26 to 40 and tries 33,
        // otherwise with 10 to 24.
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            _layout.Layout(font, mid, WrapWidth(), m_LineSpacing);
            var fits = _layout.Height <= rect.height + 0.01f && _layout.Width <= rect.width + 0.01f;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private void Subscribe()
    {
        // An inactive component wants no font, so a call in that state removes any handler that is
        // still attached.
        var font = isActiveAndEnabled ? ActiveFont : null;
        if (ReferenceEquals(font, _subscribed))
        {
            return;
        }

        Unsubscribe();
        if (font is not null)
        {
            _onRebuilt ??= _ => SetVerticesDirty();
            font.textureRebuilt += _onRebuilt;
            _subscribed = font;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null && _onRebuilt is not null)
        {
            _subscribed.textureRebuilt -= _onRebuilt;
        }

        _subscribed = null;
    }

    /// <summary>
    /// Writes through the reference and marks the text dirty only on a real change, so assigning
    /// the same value again costs no rebuild.
    /// </summary>
    private void SetLayoutField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }
}
