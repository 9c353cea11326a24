using Rooms.Protocol;

namespace Rooms;

/// <summary>Sets variables of the own user; a client can change no other user's variables.</summary>
public sealed class SetUserVariablesRequest(IEnumerable<Variable> variables) : Request
{
    private readonly List<Variable> _variables = [.. variables];

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutDataObject(Keys.Variables, Variable.ToDataObject(_variables));
        return MessageType.SetUserVariables;
    }
}
