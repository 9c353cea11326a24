using System.Diagnostics.CodeAnalysis;
using Felt.UI;

namespace Felt.Testing;

/// <summary>
/// Steps of a <see cref="TestInputSource"/> script aimed at UI elements instead of screen points.
/// They sit here rather than in the input source so that input knows nothing of UI geometry.
/// </summary>
public static class TestInputSourceExtensions
{
    /// <summary>Moves the pointer to the centre of a UI element, where it is when the frame plays.</summary>
    public static TestInputSource MoveTo([NotNull] this TestInputSource? input, RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(target);
        return input.MoveTo(() => RectTransformUtility.ScreenCenter(target));
    }

    /// <summary>Clicks the centre of a UI element: two frames, as <see cref="TestInputSource.Click(Vector2, int)"/>.</summary>
    public static TestInputSource Click([NotNull] this TestInputSource? input, RectTransform target, int button = 0)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(target);
        return input.Click(RectTransformUtility.ScreenCenter(target), button);
    }
}
