/*
 * Answers what size an object wants by searching its components at the moment of the call; nothing
 * is cached. The methods that take an axis choose width for 0 and height for any other value, and
 * the named ones pass a selector and a default of 0 to GetLayoutProperty, which does the search.
 * The values are those of the last calculate step, so layout code should read an axis after it has
 * been calculated.
 */
namespace Felt.UI;

/// <summary>Reads the layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// These selectors let one search serve all six sizes.
    /// </summary>
    private static readonly Func<ILayoutElement, float> MinWidth = static e => e.minWidth;
    private static readonly Func<ILayoutElement, float> PreferredWidth = static e => e.preferredWidth;
    private static readonly Func<ILayoutElement, float> FlexibleWidth = static e => e.flexibleWidth;
    private static readonly Func<ILayoutElement, float> MinHeight = static e => e.minHeight;
    private static readonly Func<ILayoutElement, float> PreferredHeight = static e => e.preferredHeight;
    private static readonly Func<ILayoutElement, float> FlexibleHeight = static e => e.flexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, MinWidth, 0f);

    /// <summary>
    /// Preferred is raised to the minimum: minimum 80 with preferred 50 gives 80. The two are
    /// searched separately and may come from different components.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, MinWidth, 0f), GetLayoutProperty(rect, PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, MinHeight, 0f), GetLayoutProperty(rect, PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, FlexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// The value of the highest-priority enabled layout elements on the object (the largest among
    /// equals); negative values mean "no opinion".
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        // Stays null when no component has a usable value and the default is returned.
        source = null;
        var min = defaultValue;
        var maxPriority = int.MinValue;
        var so = rect.sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is not ILayoutElement e || (e is Behaviour b && !b.isActiveAndEnabled))
            {
                continue;
            }

            var priority = e.layoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }

            var value = property(e);
            // Skipped before maxPriority is raised, so a negative value does not hide lower
            // priorities. With -1 at priority 1 and 120 at priority 0 the result is 120; with 90
            // at priority 1 it is 90.
            if (value < 0f)
            {
                continue;
            }

            // A higher priority replaces the result even with a smaller value; the size comparison
            // below is for equal priorities.
            if (priority > maxPriority)
            {
                min = value;
                maxPriority = priority;
                source = e;
            }
            else if (value > min)
            {
                min = value;
                source = e;
            }
        }

        return min;
    }
}
