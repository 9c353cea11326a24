namespace Felt;

/// <summary>An operation whose work runs on the main thread at the start of the next frame.</summary>
public abstract class DeferredOperation : AsyncOperation
{
    private protected DeferredOperation()
    {
        var player = Player.Current;
        if (player is null)
        {
            Run();
            return;
        }

        player.MainThread.Post(Run);
    }

    private protected abstract void Work();

    private void Run()
    {
        try
        {
            Work();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
        finally
        {
            Complete();
        }
    }
}
