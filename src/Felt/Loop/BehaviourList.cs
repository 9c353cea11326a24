namespace Felt;

/// <summary>
/// An ordered list of behaviours for one per-frame hook. Removal leaves a hole so that a walk in
/// progress keeps its indices; holes are closed after the walk.
/// </summary>
internal sealed class BehaviourList
{
    private readonly bool _late;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(bool late) => _late = late;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
            }
        }

        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Calls the hook on every started, live behaviour that was in the list when the walk began.</summary>
    public void Run()
    {
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b is null || !b.Started || b.IsDestroyPending)
            {
                continue;
            }

            try
            {
                if (_late)
                {
                    b.LateUpdate();
                }
                else
                {
                    b.Update();
                }
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        if (_holes > 0)
        {
            Compact();
        }
    }

    private ref int Slot(Behaviour b) => ref _late ? ref b.LateUpdateSlot : ref b.UpdateSlot;

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }

            Slot(b) = w;
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
