using System.Collections;
using System.Runtime.ExceptionServices;
using Felt;

namespace Hexcore;

/// <summary>
/// A chain of steps run one after another on the engine's task stepper: calls, waits (frames,
/// seconds, end of frame, a condition), nested tasks and work on a worker thread. A chain made with
/// <see cref="Start"/> begins in the next frame, so the steps added in the same call all belong to it.
/// A step that fails logs the error and ends the chain.
/// </summary>
public sealed class HxAsync
{
    private readonly Queue<Func<IEnumerator?>> _steps = new();
    private bool _running;

    private HxAsync()
    {
    }

    /// <summary>True once every step ran (or one failed); adding a step starts the chain again.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>A new chain, first calling <paramref name="action"/> when given; it begins in the next frame.</summary>
    public static HxAsync Start(Action? action = null)
    {
        var chain = new HxAsync();
        if (action is not null)
        {
            chain.Then(action);
        }
        else
        {
            chain.Launch();
        }

        return chain;
    }

    /// <summary>Hands <paramref name="action"/> to the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public static void AddMainThreadCall(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var player = Player.Current ?? throw new InvalidOperationException("There is no running player to hand the call to.");
        player.MainThread.Post(action);
    }

    /// <summary>
    /// A task that runs <paramref name="action"/> on a worker thread and ends in the first frame after it
    /// returned, raising what it raised. A script function runs on the main thread instead: the script
    /// environment may only be entered from there.
    /// </summary>
    public static IEnumerator _Thread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LuaDelegates.IsScript(action))
        {
            action();
            yield break;
        }

        Exception? error = null;
        var work = System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        while (!work.IsCompleted)
        {
            yield return null;
        }

        if (error is not null)
        {
            ExceptionDispatchInfo.Throw(error);
        }
    }

    /// <summary>Calls <paramref name="action"/>.</summary>
    public HxAsync Then(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(() =>
        {
            action();
            return null;
        });
    }

    /// <summary>Waits until <paramref name="condition"/> holds, checking once per frame from this step on.</summary>
    public HxAsync Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(() => WaitUntil(condition));
    }

    /// <summary>Calls <paramref name="action"/> only if <paramref name="condition"/> holds when the step is reached.</summary>
    public HxAsync When(Func<bool> condition, Action action)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(action);
        return Add(() =>
        {
            if (condition())
            {
                action();
            }

            return null;
        });
    }

    /// <summary>Runs <paramref name="action"/> on a worker thread (a script function on the main thread) and waits for it.</summary>
    public HxAsync Thread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(() => _Thread(action));
    }

    /// <summary>Runs <paramref name="routine"/> as a nested task (a script table with MoveNext, Reset and Current too) and waits for its end.</summary>
    public HxAsync Coroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Add(() => routine);
    }

    /// <summary>Waits <paramref name="frames"/> frames.</summary>
    public HxAsync WaitForFrames(int frames) => Add(() => Frames(frames));

    /// <summary>Waits <paramref name="seconds"/> seconds of game time.</summary>
    public HxAsync WaitForSeconds(float seconds) => Add(() => Yield(new Felt.WaitForSeconds(seconds)));

    /// <summary>Waits for the end of the current frame.</summary>
    public HxAsync WaitForEndOfFrame() => Add(() => Yield(new Felt.WaitForEndOfFrame()));

    /// <summary>A task that ends once the chain has finished.</summary>
    public IEnumerator WaitFinish()
    {
        while (!IsFinished)
        {
            yield return null;
        }
    }

    private static IEnumerator WaitUntil(Func<bool> condition)
    {
        while (!condition())
        {
            yield return null;
        }
    }

    private static IEnumerator Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private static IEnumerator Yield(object instruction)
    {
        yield return instruction;
    }

    private HxAsync Add(Func<IEnumerator?> step)
    {
        _steps.Enqueue(step);
        Launch();
        return this;
    }

    private void Launch()
    {
        IsFinished = false;
        if (!_running)
        {
            _running = true;
            HxAsyncRunner.Get().StartCoroutine(Run());
        }
    }

    private IEnumerator Run()
    {
        yield return null;
        while (_steps.Count > 0)
        {
            var step = _steps.Dequeue();
            IEnumerator? wait;
            try
            {
                wait = step();
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }

            while (wait is not null)
            {
                bool more;
                try
                {
                    more = wait.MoveNext();
                }
                catch (Exception e)
                {
                    Fail(e);
                    yield break;
                }

                if (!more)
                {
                    break;
                }

                yield return wait.Current;
            }
        }

        _running = false;
        IsFinished = true;
    }

    private void Fail(Exception e)
    {
        Log.LogException(e);
        _steps.Clear();
        _running = false;
        IsFinished = true;
    }
}
