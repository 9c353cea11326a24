using Felt.Lua;
using Rooms;

/// <summary>User and room variables as Lua values.</summary>
public static class ServerValues
{
    // Boxed once: building an event's table must not allocate for its flags.
    private static readonly object True = true;
    private static readonly object False = false;

    public static object Box(bool value) => value ? True : False;

    /// <summary>
    /// Sets <paramref name="key"/> to the variable's value: a boolean, an integer, a number or a
    /// string. A variable of another type, or none, sets nothing.
    /// </summary>
    public static void SetVariable(LuaTable table, string key, Variable? variable)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (variable is null)
        {
            return;
        }

        switch (variable.Type)
        {
            case VariableType.Bool:
                table.Set(key, Box(variable.GetBoolValue()));
                break;
            case VariableType.Int:
            case VariableType.Double:
            case VariableType.String:
                // The value is boxed already, as the library keeps it.
                table.Set(key, variable.Value);
                break;
        }
    }

    /// <summary>The user's variable of that name; a missing one is the caller's error, said plainly.</summary>
    public static Variable Required(User user, string name)
    {
        ArgumentNullException.ThrowIfNull(user);
        return user.GetVariable(name)
            ?? throw new InvalidOperationException($"User \"{user.Name}\" has no variable \"{name}\"; the server sets it at login.");
    }

    /// <summary>A numeric variable as a double, whether the server stored it as an int or a double.</summary>
    public static double Number(Variable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        return variable.Type == VariableType.Int ? variable.GetIntValue() : variable.GetDoubleValue();
    }
}
