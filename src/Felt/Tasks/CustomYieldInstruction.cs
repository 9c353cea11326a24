using System.Collections;

namespace Felt;

/// <summary>A wait of one's own: the task resumes once <see cref="keepWaiting"/> turns false (checked once per frame).</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }
}
