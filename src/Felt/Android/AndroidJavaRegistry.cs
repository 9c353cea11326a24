namespace Felt;

/// <summary>
/// The desktop stand-ins for Java classes, registered by their Java name. A stand-in is a C#
/// class: its public static methods, fields and properties are the Java class's static members,
/// its public instance members are the members of its objects, and its public constructors make
/// those objects. A member answers to its own name and to that name with the first letter in
/// lower case, so <c>GetUDID</c> answers a Java call of <c>getUDID</c>. Parameters typed
/// <see cref="AndroidJavaObject"/> receive the bridge object; others receive the C# object behind it.
/// </summary>
public static class AndroidJavaRegistry
{
    /// <summary>The player's class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.felt.player.Player";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> Classes = new(StringComparer.Ordinal)
    {
        [PlayerClassName] = typeof(PlayerClass),
        [PlayerActivity.JavaName] = typeof(PlayerActivity),
    };

    public static void Register(string javaClassName, Type implementation)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(javaClassName);
        ArgumentNullException.ThrowIfNull(implementation);
        lock (Gate)
        {
            Classes[javaClassName] = implementation;
        }
    }

    public static void Register<T>(string javaClassName) => Register(javaClassName, typeof(T));

    public static bool Unregister(string javaClassName)
    {
        lock (Gate)
        {
            return javaClassName != PlayerClassName && Classes.Remove(javaClassName);
        }
    }

    public static bool IsRegistered(string javaClassName)
    {
        lock (Gate)
        {
            return Classes.ContainsKey(javaClassName);
        }
    }

    internal static Type Resolve(string javaClassName)
    {
        lock (Gate)
        {
            return Classes.TryGetValue(javaClassName.Replace('/', '.'), out var type)
                ? type
                : throw new AndroidJavaException("java.lang.ClassNotFoundException: " + javaClassName);
        }
    }

    /// <summary>The Java name a C# object is known by: its registered name, or its C# name.</summary>
    internal static string NameOf(Type type)
    {
        lock (Gate)
        {
            foreach (var (name, registered) in Classes)
            {
                if (registered == type)
                {
                    return name;
                }
            }
        }

        return type.FullName ?? type.Name;
    }
}
