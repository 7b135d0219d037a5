using System.Globalization;

namespace Tavlora.Core.Account;

/// <summary>The store and ticket events of analytics.</summary>
public sealed partial class AppAnalytics
{
    /// <summary>
    /// The event "StorePurchase" of scope "IAP": the payment ("coin", "free" or "ad") and the product's kind ("coin" or
    /// "item") by name, the value (the coin cost of a coin payment, else 0) as a float.
    /// </summary>
    public static void StorePurchase(string? product, string paymentType, float value, string productType, int purchaseAmount, bool success,
        int dolarPriceReference, string? partnerCode) =>
        SendEvent("StorePurchase", "IAP", new Dictionary<string, object?>
        {
            ["product"] = product,
            ["paymentType"] = paymentType,
            ["value"] = value,
            ["productType"] = productType,
            ["purchaseAmount"] = purchaseAmount,
            ["success"] = success,
            ["dolarPriceReference"] = dolarPriceReference,
            ["partnerCode"] = partnerCode ?? "",
        });

    /// <summary>The event "ActivateTicket" of scope "IAP": the entry's corrected id, when it was acquired and the time now.</summary>
    public static void ActivateTicket(string? product, DateTime aquiredAt) =>
        SendEvent("ActivateTicket", "IAP", new Dictionary<string, object?>
        {
            ["product"] = product,
            ["aquiredAt"] = aquiredAt.ToString("o", CultureInfo.InvariantCulture),
            ["activatedAt"] = App.Generic.Core.App.ServerClock.Now.ToString("o", CultureInfo.InvariantCulture),
        });
}
