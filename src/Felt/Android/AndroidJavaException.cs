namespace Felt;

/// <summary>An error raised by a call through the Java bridge; the message starts with the Java exception's class.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
