using QueltServices.Models;

namespace QueltServices.WalletService;

/// <summary>A page of vaulted cards.</summary>
public class GetCardsParameters
{
    public int? page { get; set; }
    public int? resultsPerPage { get; set; }

    public string LogString() =>
        $"GetCardsParameters: [page: {LogText.Of(page)}, resultsPerPage: {LogText.Of(resultsPerPage)}]";
}
