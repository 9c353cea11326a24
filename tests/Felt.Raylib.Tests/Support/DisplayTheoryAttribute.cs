namespace Felt.Raylib.Tests;

/// <summary>A table of cases that needs a window; skipped, saying why, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayEnvironment.HasDisplay)
        {
            Skip = DisplayRequirement.Reason;
        }
    }
}
