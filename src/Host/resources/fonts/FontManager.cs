using Casino.Host;
using Felt;
using Felt.UI;
using Hexcore;

/// <summary>
/// Canvas text objects with a chosen font, and fonts by name: <see cref="fontList"/> and
/// <see cref="fontNameList"/> are parallel lists (the scripts or the scene fill them), the names in
/// lower case, so a name is found whatever its case.
/// </summary>
public sealed class FontManager : Behaviour
{
    private const string BuiltInFontName = "Arial.ttf";

    public List<Font> fontList = new();

    public List<string> fontNameList = new();

    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static FontManager? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    private static InstanceSlot<FontManager> Slot => MediaState.Current.Fonts;

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static FontManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<FontManager>() ?? persistentObject.AddComponent<FontManager>();
    }

    public static FontManager? getInstance() => Slot.Find(static main => main.GetComponent<FontManager>());

    /// <summary>The platform's built-in "Arial.ttf".</summary>
    public Font getDefaultFont() => Font.Default;

    /// <summary>The font listed under <paramref name="fontName"/> in lower case; else the first listed font.</summary>
    public Font getFont(string fontName)
    {
        if (Listed(fontName) is { } font)
        {
            return font;
        }

        if (fontList.Count == 0)
        {
            throw new InvalidOperationException(
                $"No font is listed, so none can stand in for '{fontName}'; add fonts and their names to fontList and fontNameList first.");
        }

        return fontList[0];
    }

    /// <summary>The built-in font at the mapped path (the mapping is asked with ".ttf", which is then dropped).</summary>
    public Font? loadFont(string path)
    {
        var mapped = AssetMapper.getFilePath(path + ".ttf");
        return Felt.Resources.Load<Font>(mapped.Length >= 4 ? mapped[..^4] : mapped);
    }

    public Text createText(string name) => NewText(name, getDefaultFont());

    /// <summary>A text object with the listed font of that name, or the built-in font when the name is not listed.</summary>
    public Text createTextByFontName(string name, string fontName) => NewText(name, Listed(fontName) ?? getDefaultFont());

    /// <summary>A text object with the built-in resource font at the mapped <paramref name="path"/>, else at <paramref name="defaultPath"/>, else none.</summary>
    public Text createBMFontText(string name, string path, string defaultPath = "")
    {
        var font = Felt.Resources.Load<Font>(AssetMapper.getFilePath(path));
        if (font is null && !string.IsNullOrEmpty(defaultPath))
        {
            font = Felt.Resources.Load<Font>(AssetMapper.getFilePath(defaultPath));
        }

        return NewText(name, font);
    }

    protected override void Awake() => m_pMainObject = sceneObject;

    private static Text NewText(string name, Font? font)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)so.transform;
        rect.pivot = rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.localPosition = Vector3.zero;
        rect.sizeDelta = new Vector2(100, 50);
        var text = so.AddComponent<Text>();
        text.font = font;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    private Font? Listed(string fontName)
    {
        var key = (fontName ?? "").ToLowerInvariant();
        var index = fontNameList.IndexOf(key);
        return index >= 0 && index < fontList.Count ? fontList[index] : null;
    }
}
