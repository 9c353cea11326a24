using System.Globalization;

/// <summary>One product of the second catalogue form, which the host carries but never fills.</summary>
public sealed class MarketProduct
{
    public int Index;
    public int Id;
    public string GooglePlayProductId = "";
    public string AmazonProductId = "";
    public string IosStoreProductId = "";
    public string MacStoreProductId = "";
    public string WindowsStoreProductId = "";
    public int Type;
    public string Description = "";
    public double Amount;
    public double Promotion;
    public bool HasSpinPromotion;
    public double Price;
    public double Discount;
    public int TagType;

    /// <summary>The price in the current culture's currency format.</summary>
    public string GetFormattedPriceString() => Price.ToString("C", CultureInfo.CurrentCulture);
}
