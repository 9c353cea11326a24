namespace Felt.Spine;

/// <summary>Skeleton or atlas data that cannot be used: what is wrong, and in which file.</summary>
public sealed class SpineDataException : Exception
{
    public SpineDataException(string message)
        : base(message)
    {
    }

    public SpineDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
