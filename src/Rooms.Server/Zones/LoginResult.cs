namespace Rooms.Server;

/// <summary>A login handler's answer.</summary>
public sealed class LoginResult
{
    private LoginResult() { }

    public bool Accepted { get; private init; }

    /// <summary>The session's user name when accepted; the requested name when null.</summary>
    public string? UserName { get; private init; }

    public IReadOnlyList<Variable> Variables { get; private init; } = [];

    /// <summary>Sent to the client with the login answer.</summary>
    public DataObject? Data { get; private init; }

    public string ErrorMessage { get; private init; } = "";

    public int ErrorCode { get; private init; }

    public static LoginResult Accept(string? userName = null, IEnumerable<Variable>? variables = null, DataObject? data = null) =>
        new() { Accepted = true, UserName = userName, Variables = variables?.ToList() ?? [], Data = data };

    public static LoginResult Refuse(string errorMessage, int errorCode = 0) =>
        new() { ErrorMessage = errorMessage, ErrorCode = errorCode };
}
