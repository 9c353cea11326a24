/*
 * Reads or writes one array element, one shared instance for each direction, with the array in
 * slot 1, the index in slot 2 and a new value in slot 3.
 */
namespace Felt.Lua.Binding;

/// <summary>Element access of host arrays, 0-based like the host's own indexing.</summary>
internal sealed class ArrayIndexCallable(bool set) : HostCallable
{
    public static readonly int GetId = CallableRegistry.Add(new ArrayIndexCallable(false));
    public static readonly int SetId = CallableRegistry.Add(new ArrayIndexCallable(true));

    public override string Name => set ? "Array.set" : "Array.get";

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var array = (Array)env.HostObjectAt(l, 1)!;
        var i = Conversion.Conv.ToInt32(l, 2);
        // As unsigned, -1 becomes 4294967295, so one comparison rejects negative and too large
        // indexes.
        if ((uint)i >= (uint)array.Length)
        {
            if (set)
            {
                throw new LuaArgumentException(2, $"index {i} is outside the array of length {array.Length}");
            }
            // A read outside the array gives no result instead of an error.
            return 0;
        }
        if (set)
        {
            Type et = array.GetType().GetElementType()!;
            var v = env.ToObject(l, 3);
            // Array.SetValue turns null into the default of a value-type element.
            array.SetValue(v == null || et.IsInstanceOfType(v) ? v : Convert.ChangeType(v, et, System.Globalization.CultureInfo.InvariantCulture), i);
            return 0;
        }
        env.PushObject(l, array.GetValue(i));
        return 1;
    }
}
