namespace Hexcore;

/// <summary>Work that finishes later, with a result or an error.</summary>
public interface IAsyncObject
{
    object? AsyncResult { get; }

    bool IsCompleted { get; }

    bool IsError { get; }

    string? AsyncMessage { get; }
}
