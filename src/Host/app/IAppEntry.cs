using System.Collections;

namespace Hexcore;

/// <summary>The application entry whose hooks run around the module start-up.</summary>
public interface IAppEntry
{
    /// <summary>Runs once before any module is initialised.</summary>
    IEnumerator OnBeforeInit();

    /// <summary>Runs once after all modules are initialised.</summary>
    IEnumerator OnGameStart();
}
