namespace Felt.Lua.Tests.Fixtures;

/// <summary>A host class exercising every member kind the bridge binds.</summary>
public class Calc
{
    public static int Created;

    public static string? Note;

    public Calc()
    {
        Created++;
    }

    public Calc(int start) : this()
    {
        Total = start;
    }

    public int Total { get; set; }

    public string Label = "calc";

    public Mode Mode { get; set; }

    public event Action<int>? Changed;

    public static event Action? Pinged;

    public const int Answer = 42;

    public int Add(int a, int b) => a + b;

    public static int Twice(int x) => x * 2;

    public string Kind(int x) => "int";

    public string Kind(double x) => "double";

    public string Kind(string x) => "string";

    public string Kind(int a, int b) => "int,int";

    public string Kind(Calc c) => "calc";

    public int Sum(params int[] values) => values.Sum();

    public string Greet(string name, string greeting = "hello") => greeting + " " + name;

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public void Raise(int v)
    {
        Total += v;
        Changed?.Invoke(v);
    }

    public static void Ping() => Pinged?.Invoke();

    private readonly List<Action<string>> _listeners = [];

    public int ListenerTotal => _listeners.Count;

    public void AddListener(Action<string> listener) => _listeners.Add(listener);

    public bool RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void Notify(string text) => _listeners.ForEach(l => l(text));

    public int Broken => throw new InvalidOperationException("getter failed");

    public int ListenerCount => Changed?.GetInvocationList().Length ?? 0;

    public void Fail(string message) => throw new InvalidOperationException(message);

    public byte TakeByte(byte b) => b;

    public long TakeLong(long v) => v;

    public uint TakeUInt(uint v) => v;

    public float Scale(Vec3 v) => v.Length;

    public Vec3 Make(float x, float y, float z) => new(x, y, z);

    public int Count(int[] items) => items.Length;

    public int CountList(List<string> items) => items.Count;

    public int CountDict(Dictionary<string, int> items) => items.Values.Sum();

    public byte[] Bytes(byte[] b) => b;

    public int Apply(Func<int, int> f, int x) => f(x);

    public object? Echo(object? o) => o;

    public string TypeName(Type t) => t.Name;

    public Mode Next(Mode m) => m == Mode.Off ? Mode.Slow : Mode.Fast;

    public int Drain(System.Collections.IEnumerator task)
    {
        var steps = 0;
        while (task.MoveNext())
        {
            steps++;
        }
        return steps;
    }

    public object? CallBack(LuaFunction f) => f.Call(this)[0];

    /// <summary>Host code that keeps going when the script it called fails.</summary>
    public bool Swallow(LuaFunction f)
    {
        try
        {
            f.Call();
            return true;
        }
        catch (LuaException)
        {
            return false;
        }
    }

    public string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    public string this[string key] => "key:" + key;

    // The script module's pair: the out form must win when scripts expect (ok, ret).
    public object? ExecuteScript(byte[] code, string file) => file + ":" + code.Length;

    public bool ExecuteScript(byte[] code, out object? ret, string file)
    {
        ret = file + ":" + code.Length;
        return true;
    }

    public class Inner
    {
        public string Hello() => "inner";
    }
}
