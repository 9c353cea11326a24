/// <summary>The second catalogue form: store settings and two product lists; nothing in the host fills it.</summary>
public sealed class IAPSettings
{
    public bool SandboxEnabled;
    public string GooglePublicKey = "";
    public MarketProduct[] Products = [];
    public MarketProduct[] Products_Special = [];
}
