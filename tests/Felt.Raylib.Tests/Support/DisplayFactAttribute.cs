namespace Felt.Raylib.Tests;

/// <summary>A test that needs a window; skipped, saying why, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayEnvironment.HasDisplay)
        {
            Skip = DisplayRequirement.Reason;
        }
    }
}
