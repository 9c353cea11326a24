/// <summary>One catalogue entry the scripts declare: the game's id, the store package's product type, and each store's own id.</summary>
public sealed class ProductDef
{
    public string m_GKU = "";

    public int m_pType;

    public Dictionary<string, string> dictIDs = new(StringComparer.Ordinal);

    public string GKU => m_GKU;

    public int PType => m_pType;

    public static ProductDef Create(string strGKU) => Create(strGKU, 0);

    public static ProductDef Create(string strGKU, int ptype)
    {
        ArgumentNullException.ThrowIfNull(strGKU);
        return new ProductDef { m_GKU = strGKU, m_pType = ptype };
    }

    /// <summary>Sets one store's id for the product, replacing an earlier one; returns the entry for chaining.</summary>
    public ProductDef Add(string strStore, string strProductID)
    {
        ArgumentNullException.ThrowIfNull(strStore);
        dictIDs[strStore] = strProductID;
        return this;
    }
}
