namespace Rooms.Protocol;

/// <summary>One decoded frame: its type and its body object.</summary>
internal readonly record struct Message(MessageType Type, DataObject Body);
