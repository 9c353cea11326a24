namespace Rooms.Server;

/// <summary>One extension request and the means to answer it.</summary>
public sealed class ExtensionRequest
{
    internal ExtensionRequest(string command, DataObject parameters, ServerUser user, ServerRoom? room)
    {
        Command = command;
        Params = parameters;
        User = user;
        Room = room;
    }

    public string Command { get; }

    public DataObject Params { get; }

    public ServerUser User { get; }

    /// <summary>The room the request was addressed to; null for a zone-level request.</summary>
    public ServerRoom? Room { get; }

    public Zone Zone => User.Zone;

    /// <summary>Answers with the request's own command.</summary>
    public void Respond(DataObject parameters) => User.Send(Command, parameters, Room);

    public void Respond(string command, DataObject parameters) => User.Send(command, parameters, Room);
}
