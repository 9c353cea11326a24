namespace Felt;

/// <summary>A template that cannot be read: the message names the place in it (object path and member).</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
