using Casino.Host;

namespace Hexkit;

/// <summary>
/// The run's in-memory key/value store. A key may get a custom getter and setter; every set
/// is announced to the key's listeners, in the order they were added, once the value is stored.
/// </summary>
public static class Cookie
{
    private static Dictionary<string, object?> Store => HostRun.Current.Scripts.CookieStore;

    private static Dictionary<string, Func<object?>> Getters => HostRun.Current.Scripts.CookieGetters;

    private static Dictionary<string, Action<object?>> Setters => HostRun.Current.Scripts.CookieSetters;

    private static Dictionary<string, List<Action<string, object?>>> Listeners => HostRun.Current.Scripts.CookieListeners;

    /// <summary>Installs a custom getter and/or setter for <paramref name="key"/>; each may be installed once.</summary>
    public static void Define(string key, Func<object?>? getter, Action<object?>? setter)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (getter is not null && Getters.ContainsKey(key))
        {
            throw new InvalidOperationException("Duplicated getter of : " + key);
        }

        if (setter is not null && Setters.ContainsKey(key))
        {
            throw new InvalidOperationException("Duplicated setter of : " + key);
        }

        if (getter is not null)
        {
            Getters[key] = getter;
        }

        if (setter is not null)
        {
            Setters[key] = setter;
        }
    }

    /// <summary>Stores through the custom setter (or into the store), then tells the key's listeners.</summary>
    public static void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Setters.TryGetValue(key, out var setter))
        {
            setter(value);
        }
        else
        {
            Store[key] = value;
        }

        if (Listeners.TryGetValue(key, out var listeners))
        {
            // A listener may add or remove listeners; this set goes to the ones present when it happened.
            foreach (var listener in listeners.ToArray())
            {
                listener(key, value);
            }
        }
    }

    /// <summary>Reads through the custom getter, else from the store (absent when never set).</summary>
    public static object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Getters.TryGetValue(key, out var getter))
        {
            return getter();
        }

        return Store.GetValueOrDefault(key);
    }

    /// <summary>Like <see cref="Get(string)"/>, but a key never set is first set to what <paramref name="ifNullSetDefault"/> gives.</summary>
    public static object? Get(string key, Func<object?>? ifNullSetDefault)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ifNullSetDefault is not null && !Getters.ContainsKey(key) && !Store.ContainsKey(key))
        {
            Set(key, ifNullSetDefault());
        }

        return Get(key);
    }

    /// <summary>Adds a listener told (key, value) on every set of <paramref name="key"/>.</summary>
    public static void AddSetListener(string key, Action<string, object?>? listener)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (listener is null)
        {
            throw new InvalidOperationException("CookieSetListener cannot be null!");
        }

        if (!Listeners.TryGetValue(key, out var listeners))
        {
            listeners = [];
            Listeners[key] = listeners;
        }

        if (listeners.Contains(listener))
        {
            throw new InvalidOperationException("Duplicated set listner");
        }

        listeners.Add(listener);
    }

    public static void RemoveSetListner(string key, Action<string, object?>? listener)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (listener is not null && Listeners.TryGetValue(key, out var listeners))
        {
            listeners.Remove(listener);
        }
    }
}
