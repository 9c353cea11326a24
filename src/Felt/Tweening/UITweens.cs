using Felt.UI;

namespace Felt.Tweening;

/// <summary>Tweens of canvas elements: a rect's anchored position and size, a graphic's colour and alpha, a group's alpha.</summary>
public static class UITweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration).SetTarget(rect);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration).SetTarget(rect);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.To(() => graphic.color, v => graphic.color = v, endValue, duration).SetTarget(graphic);

    /// <summary>Fades the graphic's colour alpha to <paramref name="endValue"/>, leaving its colour as it is.</summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tweens.To(
                () => graphic.color.a,
                a =>
                {
                    var c = graphic.color;
                    c.a = a;
                    graphic.color = c;
                },
                endValue,
                duration)
            .SetTarget(graphic);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);
}
