namespace Rooms.Protocol;

/// <summary>A frame broke the protocol; the connection that sent it is closed with this reason.</summary>
internal sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }

    public ProtocolException(string message, Exception inner) : base(message, inner) { }
}
