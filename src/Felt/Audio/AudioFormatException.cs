namespace Felt;

/// <summary>Sound data that cannot be decoded: the message says what is wrong with it.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message)
        : base(message)
    {
    }

    public AudioFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
