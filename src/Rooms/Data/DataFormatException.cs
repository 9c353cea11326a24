namespace Rooms;

/// <summary>Encoded data is malformed or breaks a limit; the bytes came from outside and are refused.</summary>
public sealed class DataFormatException : Exception
{
    public DataFormatException(string message) : base(message) { }

    public DataFormatException(string message, Exception inner) : base(message, inner) { }
}
