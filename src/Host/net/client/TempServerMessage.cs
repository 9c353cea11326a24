using Rooms;

/// <summary>A queued server event: its kind (0 to 11) and the library's event as received.</summary>
public readonly record struct TempServerMessage(int mtype, RoomsEvent evt);
