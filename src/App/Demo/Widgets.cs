using Felt;
using Felt.UI;

namespace Casino.App;

/// <summary>Builds the demo screen's pieces: anchored rectangles, images, texts and buttons in the game's look.</summary>
internal static class Widgets
{
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)so.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    public static RectTransform Fill(string name, Transform parent, float inset = 0, params Type[] components) =>
        Rect(name, parent, Vector2.zero, Vector2.one, new Vector2(inset, inset), new Vector2(-inset, -inset), components);

    public static Image Image(RectTransform rt, Sprite? sprite, Color32 color, bool sliced = true)
    {
        var image = rt.sceneObject.GetComponent<Image>() ?? rt.sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = sliced && sprite is not null ? Felt.UI.Image.Type.Sliced : Felt.UI.Image.Type.Simple;
        image.color = color;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int size, Color32 color, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var label = rt.sceneObject.AddComponent<Text>();
        label.font = Font.Default;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A label filling its parent, <paramref name="inset"/> pixels in from the left and right.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color32 color, TextAnchor alignment, FontStyle style = FontStyle.Normal, float inset = 0) =>
        Label(Rect(name, parent, Vector2.zero, Vector2.one, new Vector2(inset, 0), new Vector2(-inset, 0)), text, size, color, alignment, style);

    /// <summary>A glossy button: its sprite tinted lighter under the pointer and darker when pressed, a label on it.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Sprite sprite, string text, Color32 textColor, int fontSize = 26)
    {
        var rt = Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax, typeof(Image), typeof(Button));
        var image = Image(rt, sprite, new Color32(255, 255, 255, 255));
        var button = rt.sceneObject.GetComponent<Button>()!;
        button.targetGraphic = image;
        var colors = ColorBlock.defaultColorBlock;
        colors.normalColor = Color.white;
        colors.highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
        colors.pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        colors.selectedColor = Color.white;
        colors.fadeDuration = 0.08f;
        button.colors = colors;

        // The label sits a little above the centre: the lower edge of the sprite is its lip.
        var label = Rect(name + " label", rt, Vector2.zero, Vector2.one, new Vector2(8, 6), new Vector2(-8, -2));
        Label(label, text, fontSize, textColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }
}
