namespace qel;

/// <summary>
/// Which edition of the application this is, by comparing the application identifier with the configured
/// identifiers of the main, Russian, outside-payment and Amazon editions (settings "edition_main",
/// "edition_ru", "edition_outside_pay", "edition_amazon"). Without "edition_main" an application that is none of the other three is the
/// main edition, so a desktop build behaves as the main one unless it is told otherwise.
/// </summary>
public static class SdkEditions
{
    public const string MainKey = "edition_main";
    public const string RussianKey = "edition_ru";
    public const string OutsidePaymentKey = "edition_outside_pay";
    public const string AmazonKey = "edition_amazon";

    static bool Is(string key)
    {
        var id = HostSettings.Get(key);
        return !string.IsNullOrEmpty(id) && string.Equals(id, QELUtils.GetBundleIdentifier(), StringComparison.Ordinal);
    }

    public static bool IsMain => HostSettings.Get(MainKey) is null ? !IsRussian && !IsOutsidePayment && !IsAmazon : Is(MainKey);
    public static bool IsRussian => Is(RussianKey);
    public static bool IsOutsidePayment => Is(OutsidePaymentKey);
    public static bool IsAmazon => Is(AmazonKey);
}

// The operations whose platform method depends on the edition.
public sealed partial class SdkInterface
{
    public void DoPurchaseWithDefaultMethod(string? channelID, string? serverID, string? packageID, bool is_on,
        bool mainPay, string? packageName, string? defaultPrice)
    {
        if (SdkEditions.IsAmazon) Call("doAmazonPurchase", "", serverID, packageID, amazonPurchaseSendBox);
        else if (SdkEditions.IsRussian || SdkEditions.IsOutsidePayment) VerticalPay(channelID, serverID, packageID, packageName, defaultPrice);
        else Call("doPurchaseWithDefaultMethod", channelID, serverID, packageID, is_on);
    }

    public void CheckSpecialOrder(string? channelID, string? serverID, string? packageID, string? packageName, string? defaultPrice) =>
        CheckSpecialOrder(channelID, serverID, packageID, packageName, defaultPrice, "");

    public void CheckSpecialOrder(string? channelID, string? serverID, string? packageID, string? packageName, string? defaultPrice,
        string? extra)
    {
        if (SdkEditions.IsAmazon) Call("doAmazonPurchase", "", serverID, packageID, amazonPurchaseSendBox);
        else if (SdkEditions.IsRussian || SdkEditions.IsOutsidePayment) VerticalPay(channelID, serverID, packageID, packageName, defaultPrice);
        else Call("checkSpecialOrder", packageID, serverID, channelID, extra);
    }

    void VerticalPay(string? channelID, string? serverID, string? packageID, string? packageName, string? defaultPrice) =>
        Call("doVerticalPay", channelID, "third", serverID, packageID, packageName, defaultPrice, true, "");

    public void LogGameLoginEvent(string? info, int stageId, string? appVersion)
    {
        if (currentActivity is null) return;
        if (SdkEditions.IsMain || SdkEditions.IsRussian || SdkEditions.IsOutsidePayment)
            Call("logGameLoginEvent", info, stageId, appVersion);
    }

    public void buySubscribe(string? channelID, string? serverID, string? packageID)
    {
        if (SdkEditions.IsMain || SdkEditions.IsRussian) Call("buySubscribe", channelID, serverID, packageID);
    }

    public void queryGooglePrice(bool isSubs)
    {
        if (SdkEditions.IsMain || SdkEditions.IsRussian) Call("queryGooglePrice", isSubs);
    }

    public void UpdateAppBySDK()
    {
        if (SdkEditions.IsMain || SdkEditions.IsRussian) Call("update");
        else if (SdkEditions.IsOutsidePayment) Call("updateAppBySDK");
    }
}
