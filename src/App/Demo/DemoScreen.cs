/*
 * Builds the demo's whole object tree in one call to Build, which the player runs as its first
 * scene when the demo is asked for. Build makes the canvas, then the top bar, the machine list and
 * the bonus card, each filled by its own method with sprites from one shared Art. TopBar hands
 * back the balance text, and BonusCard's Collect handler writes to it later. The two panels get
 * provisional rectangles here, and DemoLayout gives them their real places. After that the screen
 * changes only through the listeners attached in BonusCard.
 */
using System.Globalization;
using Felt;
using Felt.EventSystems;
using Felt.UI;

namespace Casino.App;

/// <summary>
/// The screen the player shows until the game's own first scene arrives: the engine's UI in the
/// game's look. A top bar with the chip balance, a scrolling list of machines behind a mask, a
/// bonus card with texts in several alignments, a code field and buttons that react.
/// </summary>
public static class DemoScreen
{
    /// <summary>
    /// Fixes the digit grouping whatever the device's language, so 1250000 reads 1,250,000 and
    /// agrees with the amounts written out in the texts.
    /// </summary>
    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order here is the order of the rows, and a row's jackpot comes from its index, so moving
    /// a name gives it another amount.
    /// </summary>
    public static readonly string[] Machines =
    [
        "Lucky Sevens", "Diamond Rush", "Golden Bells", "Cherry Blast", "Wild Nights", "Star Scatter",
        "Ruby Reels", "Emerald Fortune", "Double Bar", "Midnight Jackpot", "Royal Lemons", "Vegas Lights",
    ];

    public static void Build(Scene scene)
    {
        _ = new SceneObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var scaler = canvasObject.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignSize.Width, DesignSize.Height);
        // Weighs width and height equally, so neither orientation is favoured when the design size
        // is scaled to the screen.
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasObject.transform;

        var art = new Art();
        var background = Widgets.Fill("Background", root, 0, typeof(Image));
        // The background covers the whole canvas, so it is kept from catching pointer hits.
        Widgets.Image(background, art.Background, new Color32(255, 255, 255, 255), sliced: false).raycastTarget = false;

        var chips = TopBar(root, art);
        // Full-screen anchors with zero offsets are only a start: DemoLayout overwrites all four
        // values for this panel and the card.
        var list = Widgets.Rect("Machines", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, typeof(Image));
        Widgets.Image(list, art.Panel, new Color32(255, 255, 255, 255));
        MachineList(list, art);
        var card = Widgets.Rect("Bonus", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, typeof(Image));
        Widgets.Image(card, art.Panel, new Color32(255, 255, 255, 255));
        BonusCard(card, art, chips);

        var version = Widgets.Rect("Version", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-300, 6), new Vector2(-16, 34));
        Widgets.Label(version, "Version " + Application.version, 18, Palette.MutedText, TextAnchor.LowerRight);

        // The component is added before its panels are known; its check does nothing until both
        // fields are set.
        var layout = canvasObject.AddComponent<DemoLayout>();
        layout.list = list;
        layout.card = card;
    }

    private static Text TopBar(Transform root, Art art)
    {
        // Stretches across the top edge from 12 to 92 units below it, 80 high. DemoLayout's top
        // margin of 104 depends on this, so a taller bar needs a larger margin there.
        var bar = Widgets.Rect("Top bar", root, new Vector2(0, 1), Vector2.one, new Vector2(16, -92), new Vector2(-16, -12), typeof(Image));
        Widgets.Image(bar, art.Panel, new Color32(255, 255, 255, 255));
        var logo = Widgets.Rect("Logo", bar, Vector2.zero, new Vector2(0, 1), new Vector2(28, 0), new Vector2(360, 0));
        Widgets.Label(logo, "CASINO", 44, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);

        // The right edge stops 84 units short of the bar's end, which leaves 12 between the plate
        // and the Store button, whose left edge is at 72.
        var chipPlate = Widgets.Rect("Chips", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-356, -26), new Vector2(-84, 26), typeof(Image));
        Widgets.Image(chipPlate, art.Field, new Color32(255, 255, 255, 255));
        var coin = Widgets.Rect("Coin", chipPlate, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, -18), new Vector2(44, 18), typeof(Image));
        Widgets.Image(coin, art.Coin, new Color32(255, 255, 255, 255), sliced: false);
        // This starting text must agree with the balance that BonusCard counts from, or the first
        // collection would show a jump.
        var amount = Widgets.Label("Amount", chipPlate, 1_250_000.ToString("N0", Numbers), 28, Palette.Gold, TextAnchor.MiddleRight, FontStyle.Bold, 14);
        Widgets.Button("Store", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-72, -26), new Vector2(-20, 26), art.Gold, "+", Palette.DarkText, 34);
        return amount;
    }

    private static void MachineList(RectTransform panel, Art art)
    {
        var title = Widgets.Rect("Title", panel, new Vector2(0, 1), Vector2.one, new Vector2(24, -62), new Vector2(-24, -12));
        Widgets.Label(title, "Machines", 28, Palette.LightText, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Shares the title's rectangle; the two texts stay apart because one is aligned left and
        // the other right.
        var hint = Widgets.Rect("Hint", panel, new Vector2(0, 1), Vector2.one, new Vector2(24, -62), new Vector2(-24, -12));
        Widgets.Label(hint, "drag or scroll", 18, Palette.MutedText, TextAnchor.MiddleRight, FontStyle.Italic);

        var view = Widgets.Rect("Viewport", panel, Vector2.zero, Vector2.one, new Vector2(16, 16), new Vector2(-16, -70), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        // An alpha of 1 in 255 is all but invisible, yet gives the viewport a graphic of its own,
        // so a drag that begins between rows still has something to hit.
        Widgets.Image(view, null, new Color32(0, 0, 0, 1));
        var content = Widgets.Rect("Content", view, new Vector2(0, 1), Vector2.one, Vector2.zero, Vector2.zero, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        // With the pivot on the top edge, the content grows downwards as the fitter sets its
        // height.
        content.pivot = new Vector2(0.5f, 1);
        var group = content.GetComponent<VerticalLayoutGroup>()!;
        group.spacing = 8;
        group.padding = new RectOffset(4, 4, 4, 4);
        group.childControlWidth = true;
        // The group sets the rows' widths but leaves their heights alone, so each row has to bring
        // its own.
        group.childControlHeight = false;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        // The height follows from the rows: twelve of 64, eleven gaps of 8 and 8 of padding make
        // 864 units.
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.vertical = true;

        for (var i = 0; i < Machines.Length; i++)
        {
            var row = Widgets.Rect(Machines[i], content, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 64), typeof(Image));
            // Zero adds nothing to the width stretched between the anchors; 64 is the height the
            // layout group keeps.
            row.sizeDelta = new Vector2(0, 64);
            Widgets.Image(row, art.Row, new Color32(255, 255, 255, 255));
            Widgets.Label("Name", row, Machines[i], 24, Palette.LightText, TextAnchor.MiddleLeft, FontStyle.Normal, 18);
            // Gives varied amounts that are the same on each run: the remainder is 0 to 89, so the
            // result lies between 250,000 and 2,475,000. Index 0 gives 10 * 25,000 = 250,000;
            // index 1 leaves 89 and gives 99 * 25,000 = 2,475,000.
            var jackpot = ((i * 7919 % 90) + 10) * 25_000;
            Widgets.Label("Jackpot", row, jackpot.ToString("N0", Numbers), 22, Palette.Gold, TextAnchor.MiddleRight, FontStyle.Bold, 18);
        }
    }

    /// <summary>
    /// Title, body, code field and progress hang from the card's top edge and reach 336 units down;
    /// status and buttons stand on its bottom edge and reach 212 up. A card lower than 548 units
    /// would make the two groups overlap.
    /// </summary>
    private static void BonusCard(RectTransform card, Art art, Text chips)
    {
        var title = Widgets.Rect("Title", card, new Vector2(0, 1), Vector2.one, new Vector2(24, -70), new Vector2(-24, -14));
        Widgets.Label(title, "Daily Bonus", 34, Palette.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        var body = Widgets.Rect("Body", card, new Vector2(0, 1), Vector2.one, new Vector2(32, -190), new Vector2(-32, -80));
        var text = Widgets.Label(body, "Spin the wheel every day for free chips. Friends who join with your code give you both 50,000 chips.", 22, Palette.LightText, TextAnchor.UpperLeft);
        text.lineSpacing = 1.1f;

        var field = Widgets.Rect("Code", card, new Vector2(0, 1), Vector2.one, new Vector2(32, -262), new Vector2(-32, -202), typeof(Image));
        var fieldImage = Widgets.Image(field, art.Field, new Color32(255, 255, 255, 255));
        var placeholder = Widgets.Label("Placeholder", field, "Enter a friend's code", 22, Palette.MutedText, TextAnchor.MiddleLeft, FontStyle.Italic, 18);
        // Lies exactly over the placeholder, with the same inset and size, so typed text begins
        // where the hint did.
        var typed = Widgets.Label("Text", field, "", 22, Palette.LightText, TextAnchor.MiddleLeft, FontStyle.Normal, 18);
        var input = field.sceneObject.AddComponent<InputField>();
        input.targetGraphic = fieldImage;
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = 12;
        input.caretColor = Palette.Gold;

        var wheel = Widgets.Rect("Wheel", card, new Vector2(0, 1), Vector2.one, new Vector2(32, -318), new Vector2(-32, -286));
        Widgets.Label(wheel, "Next free spin in 2 h 40 min", 20, Palette.LightText, TextAnchor.MiddleLeft);
        var track = Widgets.Rect("Progress", card, new Vector2(0, 1), Vector2.one, new Vector2(32, -336), new Vector2(-32, -326), typeof(Image));
        Widgets.Image(track, null, Palette.Hex(0x0E0720));
        var fill = Widgets.Fill("Fill", track, 0, typeof(Image));
        var bar = Widgets.Image(fill, art.Bar, new Color32(255, 255, 255, 255), sliced: false);
        // Must come after Widgets.Image, which sets the type to Simple here and would undo this;
        // the fill amount counts only for a filled image.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.65f;

        // Fits between the Collect button, which ends at 100, and the Friends and Settings row,
        // which begins at 156.
        var status = Widgets.Rect("Status", card, Vector2.zero, new Vector2(1, 0), new Vector2(24, 112), new Vector2(-24, 146));
        var statusText = Widgets.Label(status, "Your bonus is ready", 20, Palette.MutedText, TextAnchor.MiddleCenter);

        // Leaving the field empty brings back the opening message; otherwise the code is only
        // shown in the status line.
        input.onEndEdit.AddListener(code => statusText.text = code.Length == 0 ? "Your bonus is ready" : $"Code {code} saved");
        var collect = Widgets.Button("Collect", card, Vector2.zero, new Vector2(1, 0), new Vector2(32, 28), new Vector2(-32, 100), art.Gold, "Collect 25,000", Palette.DarkText, 30);
        // The handler below captures this variable, so the count lives as long as the button's
        // listener: 1,250,000 becomes 1,275,000 on the first click and 1,300,000 on the second.
        var balance = 1_250_000;
        collect.onClick.AddListener(() =>
        {
            balance += 25_000;
            chips.text = balance.ToString("N0", Numbers);
            statusText.text = "Collected! Come back tomorrow";
        });

        // Friends and Settings each take half the card's width, and their inner offsets of 6 leave
        // 12 between them.
        var friends = Widgets.Button("Friends", card, new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(32, 156), new Vector2(-6, 212), art.Violet, "Friends", Palette.LightText, 24);
        friends.onClick.AddListener(() => statusText.text = "No friends online yet");
        var settings = Widgets.Button("Settings", card, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(6, 156), new Vector2(-32, 212), art.Violet, "Settings", Palette.LightText, 24);
        settings.onClick.AddListener(() => statusText.text = "Settings are on their way");
    }
}
