namespace Felt;

/// <summary>Anything a task can wait on: it resumes the frame after <see cref="isDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}
