using System.Collections.ObjectModel;
using System.Reflection;
using Hexcore;

namespace Hexkit;

/// <summary>
/// What the scripts reach: the host, engine, value and tweening types put into the CS table at
/// start-up, the call-back types scripts may implement, and the members never exported.
/// The lists are fixed when the class is first used.
/// </summary>
public static class LuaExportConfig
{
    /// <summary>The host classes with their wrappers, and the engine types that travel with them.</summary>
    public static ReadOnlyCollection<Type> LuaCallHostList { get; } = HostExportList.Types.AsReadOnly();

    /// <summary>The engine types the scripts use.</summary>
    public static ReadOnlyCollection<Type> LuaCallEngineList { get; } = EngineExportList.Types.AsReadOnly();

    /// <summary>Value types passed by value (stored inline rather than as host references).</summary>
    public static ReadOnlyCollection<Type> LuaCallHostStruct { get; } = new List<Type>
    {
        typeof(Felt.Vector2),
        typeof(Felt.Vector3),
        typeof(Felt.Color),
    }.AsReadOnly();

    /// <summary>Types also reached by reflection.</summary>
    public static ReadOnlyCollection<Type> LuaCallHostByRelfect { get; } = HostExportList.ByReflection.AsReadOnly();

    /// <summary>Call-back types scripts may implement: functions and tables passed to the host.</summary>
    public static ReadOnlyCollection<Type> HostCallLuaList { get; } = CallbackExportList.Types.AsReadOnly();

    /// <summary>Call-back types also reached by reflection.</summary>
    public static ReadOnlyCollection<Type> HostCallLuaByReflec { get; } = new List<Type>
    {
        typeof(Action<Felt.SceneObject>),
        typeof(Action<string, string, Felt.EventSystems.PointerEventData>),
    }.AsReadOnly();

    /// <summary>The tweening types.</summary>
    public static ReadOnlyCollection<Type> tween_lua_call_list { get; } = EngineExportList.Tweening.AsReadOnly();

    /// <summary>Members never exported, each as (type full name, member name, parameter type names...).</summary>
    public static ReadOnlyCollection<ReadOnlyCollection<string>> BlackList { get; } = EngineExportList.BlackList
        .Select(entry => entry.AsReadOnly()).ToList().AsReadOnly();

    /// <summary>A new empty list on each read: no UI types are listed apart.</summary>
    public static List<Type> LuaCallHostUI => [];

    /// <summary>
    /// Every type put into the CS table: the host, engine, value, by-reflection and tweening lists,
    /// each type once. Call-back types are not among them: the bridge turns script functions into
    /// any delegate type, and tables into tasks, without a class table.
    /// </summary>
    public static IReadOnlyList<Type> ExportedTypes { get; } = LuaCallHostList
        .Concat(LuaCallEngineList)
        .Concat(LuaCallHostStruct)
        .Concat(LuaCallHostByRelfect)
        .Concat(tween_lua_call_list)
        .Distinct()
        .ToList()
        .AsReadOnly();

    private static readonly Lazy<Dictionary<string, Type>> ByFullName = new(() =>
        ExportedTypes.Where(t => t.FullName is not null).GroupBy(t => t.FullName!).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));

    /// <summary>The exported types of T's assembly whose namespace begins with <paramref name="namespaceName"/> as its first dot-separated part.</summary>
    public static List<Type> AddNameSpaceClass<T>(string namespaceName) =>
        typeof(T).Assembly.GetExportedTypes()
            .Where(t => t.Namespace is not null && t.Namespace.Split('.')[0] == namespaceName)
            .ToList();

    /// <summary>The exported type of that full name, or null for any other name.</summary>
    internal static Type? FindExported(string fullName) =>
        fullName is not null && ByFullName.Value.TryGetValue(fullName, out var t) ? t : null;

    /// <summary>Public members of exported types whose name the black list holds (there should be none).</summary>
    internal static IEnumerable<MemberInfo> BlackListedMembers() =>
        from entry in BlackList
        let type = ExportedTypes.FirstOrDefault(t => t.FullName == entry[0])
        where type is not null
        from member in type.GetMember(entry[1], BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        select member;
}
