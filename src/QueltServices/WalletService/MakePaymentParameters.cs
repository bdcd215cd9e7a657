using QueltServices.Models;

namespace QueltServices.WalletService;

/// <summary>A card payment; the card itself travels beside it.</summary>
public class MakePaymentParameters
{
    public int? amount { get; set; }
    public int? type { get; set; }
    public int? sourceDeviceId { get; set; }
    public int? sourceDeviceType { get; set; }

    /// <summary>The device's position.</summary>
    public double? lat { get; set; }

    /// <summary>The device's position.</summary>
    public double? lng { get; set; }

    public string? promoCode { get; set; }

    public MakePaymentParameters(int aAmount, int aType, int aSourceDeviceType)
    {
        amount = aAmount;
        type = aType;
        sourceDeviceType = aSourceDeviceType;
    }

    public string LogString() =>
        $"MakePaymentParameters: [amount: {LogText.Of(amount)}, type: {LogText.Of(type)}, "
        + $"sourceDeviceId: {LogText.Of(sourceDeviceId)}, sourceDeviceType: {LogText.Of(sourceDeviceType)}, "
        + $"lat: {LogText.Of(lat)}, lng: {LogText.Of(lng)}, promoCode: {LogText.Of(promoCode)}]";
}
