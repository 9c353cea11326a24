/*
 * Shares the screen between two panels that DemoScreen creates and hands over. Start and each
 * Update run the same check, which moves the panels only when the orientation differs from the one
 * last applied.
 */
using Felt;
using Felt.UI;

namespace Casino.App;

/// <summary>
/// Places the machine list and the bonus card side by side in landscape and one above the other in
/// portrait, following the screen as the phone turns.
/// </summary>
public sealed class DemoLayout : Behaviour
{
    public RectTransform? list;
    public RectTransform? card;
    private bool? _landscape;

    protected override void Update() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        var landscape = Screen.width >= Screen.height;
        // The stored value starts as null, which equals neither orientation, so the first check
        // with both panels set places them; a missing panel leaves it unset and the next frame
        // tries again.
        if (_landscape == landscape || list is null || card is null)
        {
            return;
        }

        _landscape = landscape;
        // The top bar ends at 92 and the version label at 34, so these leave gaps of 12 and 10.
        const float top = 104, margin = 16, bottom = 44;
        if (landscape)
        {
            Place(list, new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(margin, bottom), new Vector2(-margin / 2, -top));
            Place(card, new Vector2(0.45f, 0), new Vector2(1, 1), new Vector2(margin / 2, bottom), new Vector2(-margin, -top));
        }
        else
        {
            Place(card, new Vector2(0, 0.45f), new Vector2(1, 1), new Vector2(margin, margin / 2), new Vector2(-margin, -top));
            Place(list, new Vector2(0, 0), new Vector2(1, 0.45f), new Vector2(margin, bottom), new Vector2(-margin, -margin / 2));
        }
    }

    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
