namespace Felt.Lua.Modules.Json;

internal enum JsonKind { Null, False, True, Integer, Float, String, Array, Object }
