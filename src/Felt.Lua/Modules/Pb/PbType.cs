namespace Felt.Lua.Modules.Pb;

/// <summary>A loaded message or enum type, named with its leading dot (".pkg.Msg", ".Msg" without a package).</summary>
internal sealed class PbType
{
    public required string Name { get; init; }
    public required string BaseName { get; init; }
    public required bool IsEnum { get; init; }
    public bool IsMapEntry { get; init; }
    public bool Proto3 { get; init; }
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];
    public List<(string Name, int Value)> EnumValues { get; } = [];
    public Dictionary<string, int> EnumByName { get; } = [];
    public Dictionary<int, string> EnumByValue { get; } = [];

    private PbField[]? _byNumberOrder;

    /// <summary>The fields in field-number order, for the encode_order option.</summary>
    public PbField[] FieldsByNumber => _byNumberOrder ??= [.. Fields.OrderBy(f => f.Number)];

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public void Add(PbField f)
    {
        Fields.Add(f);
        _byNumberOrder = null;
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }

    public void Remove(PbField f)
    {
        Fields.Remove(f);
        _byNumberOrder = null;
        ByName.Remove(f.Name);
        ByNumber.Remove(f.Number);
    }
}
