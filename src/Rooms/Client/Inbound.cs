using Rooms.Protocol;

namespace Rooms;

/// <summary>One entry of the client's queue: a received message, kept as it came so that the
/// steady stream of answers costs no closure each, or anything else the connection reports.</summary>
internal readonly struct Inbound
{
    private readonly ClientConnection? _from;
    private readonly Message _message;
    private readonly Action? _action;

    public Inbound(ClientConnection from, Message message)
    {
        _from = from;
        _message = message;
    }

    public Inbound(Action action) => _action = action;

    public void Apply(RoomsClient client)
    {
        if (_action is not null)
        {
            _action();
        }
        else
        {
            client.OnMessage(_from!, _message);
        }
    }
}
