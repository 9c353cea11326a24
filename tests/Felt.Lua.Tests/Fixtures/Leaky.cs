namespace Felt.Lua.Tests.Fixtures;

/// <summary>
/// An exported class whose members hand out what scripts must not look into: reflection objects,
/// exceptions, tasks, delegates, the environment, and collections and objects of such things.
/// The test supplies objects of types it defines without exporting them.
/// </summary>
public class Leaky(LuaEnv env, Func<string, object?> made)
{
    public LuaEnv Env { get; } = env;

    public Type FileType => typeof(File);

    public Exception LastError { get; } = new IOException("disk full");

    public Task Pending { get; } = Task.FromResult(1);

    public Action<int> Notify { get; } = _ => { };

    public Func<string, string> Converter { get; } = s => s;

    public object[] Mixed { get; } = [typeof(File), new InvalidOperationException("x"), 3];

    public List<object> Things { get; } = [typeof(File), typeof(File).GetMethod(nameof(File.CreateText))!, "text"];

    public Dictionary<string, object> Map { get; } = new() { ["type"] = typeof(File), ["number"] = 7 };

    public event Action<int>? Changed;

    public event Action<object>? Found;

    public object? Boxed(string what) => what switch
    {
        "type" => typeof(File),
        "method" => typeof(File).GetMethod(nameof(File.CreateText)),
        "assembly" => typeof(File).Assembly,
        "exception" => new InvalidOperationException("boxed"),
        "task" => Task.FromResult("done"),
        "delegate" => (Func<string, StreamWriter>)File.CreateText,
        _ => made(what),
    };

    public void Throw() => throw new FileNotFoundException("no such file", "/secret/path");

    public int Raise(int v)
    {
        Changed?.Invoke(v);
        return v;
    }

    public void Find() => Found?.Invoke(typeof(File));
}
