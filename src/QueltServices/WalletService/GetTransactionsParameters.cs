using QueltServices.Models;

namespace QueltServices.WalletService;

/// <summary>A slice of the transaction history. A status of Unknown asks for no status.</summary>
public class GetTransactionsParameters
{
    public List<int>? idList { get; set; }

    /// <summary>Passed to the server unchanged.</summary>
    public string? startDate { get; set; }

    /// <summary>Passed to the server unchanged.</summary>
    public string? endDate { get; set; }

    public TransactionStatus status { get; set; }
    public int? sourceDeviceId { get; set; }
    public int? sourceDeviceType { get; set; }
    public int? page { get; set; }
    public int? resultsPerPage { get; set; }

    public GetTransactionsParameters()
    {
        status = TransactionStatus.Unknown;
    }

    public string LogString() =>
        $"GetTransactionsParameters: [idList: {IdListText()}, startDate: {LogText.Of(startDate)}, "
        + $"endDate: {LogText.Of(endDate)}, status: {status}, sourceDeviceId: {LogText.Of(sourceDeviceId)}, "
        + $"sourceDeviceType: {LogText.Of(sourceDeviceType)}, page: {LogText.Of(page)}, "
        + $"resultsPerPage: {LogText.Of(resultsPerPage)}]";

    private string IdListText() =>
        idList == null ? string.Empty : "[" + string.Join(", ", idList.Select(i => LogText.Of(i))) + "]";
}
