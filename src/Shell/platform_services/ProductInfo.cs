namespace Shell.PlatformServices;

/// <summary>One product of the store's product list, as the billing plug-in describes it.</summary>
public sealed class ProductInfo
{
    public string productId { get; set; } = string.Empty;

    public string type { get; set; } = string.Empty;

    /// <summary>The localized price text ("€0,99").</summary>
    public string price { get; set; } = string.Empty;

    public string title { get; set; } = string.Empty;

    public string description { get; set; } = string.Empty;

    public string price_amount_micros { get; set; } = string.Empty;

    public string price_currency_code { get; set; } = string.Empty;
}
