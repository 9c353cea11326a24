namespace Hexcore;

/// <summary>A failed framework assertion.</summary>
public sealed class AssertionException : Exception
{
    public AssertionException(string message)
        : base(message)
    {
    }
}
