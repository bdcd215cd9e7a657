using QueltServices.Models;

namespace QueltServices.WalletService;

/// <summary>A purchase; item, type, price and source device type are always needed.</summary>
public class MakePurchaseParameters
{
    public double? lat { get; set; }
    public double? lng { get; set; }
    public int? itemId { get; set; }
    public int? itemType { get; set; }
    public int? price { get; set; }
    public bool? priorityPlay { get; set; }
    public int? sourceDeviceId { get; set; }
    public int? sourceDeviceType { get; set; }
    public int? destinationLocationId { get; set; }
    public int? destinationDeviceId { get; set; }
    public int? destinationDeviceType { get; set; }
    public string? promoCode { get; set; }

    public MakePurchaseParameters(int aItemId, int aItemType, int aPrice, int aSourceDeviceType)
    {
        itemId = aItemId;
        itemType = aItemType;
        price = aPrice;
        sourceDeviceType = aSourceDeviceType;
    }

    public string LogString() =>
        $"MakePurchaseParameters: [lat: {LogText.Of(lat)}, lng: {LogText.Of(lng)}, itemId: {LogText.Of(itemId)}, "
        + $"itemType: {LogText.Of(itemType)}, price: {LogText.Of(price)}, priorityPlay: {LogText.Of(priorityPlay)}, "
        + $"sourceDeviceId: {LogText.Of(sourceDeviceId)}, sourceDeviceType: {LogText.Of(sourceDeviceType)}, "
        + $"destinationLocationId: {LogText.Of(destinationLocationId)}, "
        + $"destinationDeviceType: {LogText.Of(destinationDeviceType)}, promoCode: {LogText.Of(promoCode)}]";
}
