using System.Collections;

namespace Hexcore;

/// <summary>A module the framework initialises; the next starts only when this one's task has finished.</summary>
public interface IModuleInitable
{
    IEnumerator Init();

    double InitProgress { get; }
}
