namespace Felt;

/// <summary>
/// A Java object reached through the bridge; on the desktop, an instance of the C# stand-in
/// registered for its class (see <see cref="AndroidJavaRegistry"/>).
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly Type _type;
    private readonly object? _instance;
    private bool _disposed;

    /// <summary>Makes an object of <paramref name="className"/> with the constructor that takes <paramref name="args"/>.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        this.className = className;
        _type = AndroidJavaRegistry.Resolve(className);
        _instance = JavaMembers.Construct(_type, className, args ?? []);
    }

    /// <summary>For <see cref="AndroidJavaClass"/>: the class alone, without an object.</summary>
    private protected AndroidJavaObject(string className, bool classOnly)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        _ = classOnly;
        this.className = className;
        _type = AndroidJavaRegistry.Resolve(className);
    }

    private AndroidJavaObject(string className, Type type, object instance)
    {
        this.className = className;
        _type = type;
        _instance = instance;
    }

    /// <summary>The Java class name.</summary>
    public string className { get; }

    /// <summary>The C# object behind this one; null for a class.</summary>
    internal object? Instance => _instance;

    public void Call(string methodName, params object?[]? args) =>
        JavaMembers.Invoke(_type, className, InstanceOrThrow(methodName), methodName, args ?? [], typeof(void));

    public TReturn Call<TReturn>(string methodName, params object?[]? args) =>
        JavaMembers.ConvertResult<TReturn>(JavaMembers.Invoke(_type, className, InstanceOrThrow(methodName), methodName, args ?? [], typeof(TReturn)), className);

    public void CallStatic(string methodName, params object?[]? args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        JavaMembers.Invoke(_type, className, null, methodName, args ?? [], typeof(void));
    }

    public TReturn CallStatic<TReturn>(string methodName, params object?[]? args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return JavaMembers.ConvertResult<TReturn>(JavaMembers.Invoke(_type, className, null, methodName, args ?? [], typeof(TReturn)), className);
    }

    public TField Get<TField>(string fieldName) =>
        JavaMembers.ConvertResult<TField>(JavaMembers.GetField(_type, className, InstanceOrThrow(fieldName), fieldName), className);

    public void Set<TField>(string fieldName, TField value) =>
        JavaMembers.SetField(_type, className, InstanceOrThrow(fieldName), fieldName, value);

    public TField GetStatic<TField>(string fieldName)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return JavaMembers.ConvertResult<TField>(JavaMembers.GetField(_type, className, null, fieldName), className);
    }

    public void SetStatic<TField>(string fieldName, TField value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        JavaMembers.SetField(_type, className, null, fieldName, value);
    }

    public void Dispose()
    {
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => _instance?.ToString() ?? className;

    /// <summary>Wraps a C# object that a call returned, as the bridge object Java code would have seen.</summary>
    internal static AndroidJavaObject Wrap(object instance) =>
        instance as AndroidJavaObject ?? new AndroidJavaObject(AndroidJavaRegistry.NameOf(instance.GetType()), instance.GetType(), instance);

    private object InstanceOrThrow(string member)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _instance ?? throw new AndroidJavaException(
            $"java.lang.NoSuchMethodError: no non-static method with name='{member}' in class {className}: this is a class, not an object");
    }
}
