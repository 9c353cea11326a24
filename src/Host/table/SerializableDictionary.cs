using Felt;

namespace Hexcore.Table;

/// <summary>
/// A map that survives the engine's field serialisation: its entries travel as two parallel
/// lists, copied out before saving and paired up again after loading.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver
    where TKey : notnull
{
    [SerializeField]
    private List<TKey> keys = new();

    [SerializeField]
    private List<TValue> values = new();

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var (key, value) in this)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    /// <summary>Pairs up to the shorter list; a later key replaces an earlier one, and a missing key is skipped.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        var count = Math.Min(keys.Count, values.Count);
        for (var i = 0; i < count; i++)
        {
            if (keys[i] is { } key)
            {
                this[key] = values[i];
            }
        }
    }
}
