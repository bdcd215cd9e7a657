/*
 * Exercises StripeClient directly against a local card-token server, without a wallet around it.
 * Setup points the client's base address at that server and takes a key from the ledger, so both
 * must be done before a token is requested. GetToken has two forms, one answering through a
 * callback and one blocking, and they differ in what they send and where they log. The tests
 * compare the recorded requests, the results and the captured log.
 */
using LocalVenue.Http;
using LocalVenue.Wallet;
using QueltServices.Models;
using QueltServices.RestClient.Clients;

namespace QueltServices.Tests.Operations;

/// <summary>The card-token client on its own against the stand-in, with a key the mobile server handed out.</summary>
[Collection(WalletLogCollection.Name)]
public sealed class StripeClientTests : IAsyncLifetime
{
    private WalletVenue _venue = null!;
    private string _key = "";

    public async Task InitializeAsync()
    {
        _venue = await WalletVenue.StartAsync(TimeSpan.FromSeconds(5));
        // This is a static setting read by the client, so it has to point at the local server
        // before a request goes out.
        WalletSettings.CardTokenApiBase = _venue.Peers.CardTokens.ApiBase;
        lock (_venue.Ledger.Sync) _key = _venue.Ledger.KeyFor(2);
    }

    public async Task DisposeAsync() => await _venue.DisposeAsync();

    private StripeClient NewClient(bool testing = false) => new(_venue.Host, testing);

    [Fact]
    public void Only_the_present_options_travel_in_table_order()
    {
        // The options are set in a different order from the one expected in the request: number,
        // month, year, code. Options left unset, such as a name or address, add nothing to the
        // query.
        var options = new StripeTokenOptions { CardCvc = "123", CardExpirationYear = "2041", CardNumber = "4242424242424242", CardExpirationMonth = "7" };
        Result<Card> answer = _venue.Answer<Result<Card>>(cb => NewClient().GetToken(_key, options, cb));

        Assert.Equal(ResultCode.Success, answer.resultCode);
        Assert.Equal(("4242", "Visa", 7, 2041, false), (answer.resultObject!.last4, answer.resultObject.type, answer.resultObject.expMonth,
            answer.resultObject.expYear, answer.resultObject.vaulted));
        var sent = Assert.Single(_venue.Peers.CardTokens.Requests.Snapshot());
        Assert.Equal("/v1/tokens?card[number]=4242424242424242&card[exp_month]=7&card[exp_year]=2041&card[cvc]=123", sent.Target);
        // The options travel in the query and there is no body, hence no content type.
        Assert.Null(sent.Header("Content-Type"));
    }

    /// <summary>
    /// An empty url starts the query with "?", any other gets "&amp;". Only the value is encoded,
    /// so the brackets of the key stay as they are; a space becomes %20 and a literal plus %2B,
    /// which keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData("", "k", "v", "?k=v")]
    [InlineData("?a=1", "card[name]", "Ann & Bo", "?a=1&card[name]=Ann%20%26%20Bo")]
    [InlineData("?a=1", "card[address_line1]", "1/2 Main St #5+", "?a=1&card[address_line1]=1%2F2%20Main%20St%20%235%2B")]
    public void A_parameter_is_appended_with_its_value_percent_encoded(string url, string key, string value, string expected) =>
        Assert.Equal(expected, NewClient().ApplyParameterToUrl(url, key, value));

    /// <summary>
    /// Basic authentication encodes user name, colon and password in Base64. With nothing after the
    /// colon, "sk_test_abc:" is 12 bytes, which gives 16 characters and no padding.
    /// </summary>
    [Fact]
    public void The_key_is_the_basic_user_name_with_an_empty_password() =>
        Assert.Equal("Basic c2tfdGVzdF9hYmM6", NewClient().FormatApiKey("sk_test_abc"));

    [Fact]
    public void In_testing_mode_the_test_card_comes_at_once_without_a_request()
    {
        var answers = new List<Result<Card>>();
        NewClient(testing: true).GetToken(_key, new StripeTokenOptions(), answers.Add);
        // The callback has already run when GetToken returns, so no waiting is needed.
        Card card = Assert.Single(answers).resultObject!;
        Assert.Equal((WalletSettings.TestCardToken, "4141", "Visa", false), (card.id, card.last4, card.type, card.vaulted));
        // Testing mode answers before the options matter, so null is accepted by the blocking form
        // as well.
        Assert.Equal(ResultCode.Success, NewClient(testing: true).GetToken(_key, null).resultCode);
        Assert.Equal(0, _venue.Peers.CardTokens.Requests.Count);
    }

    [Fact]
    public void The_blocking_form_sends_no_card_data_and_so_gets_no_token()
    {
        // Capturing starts before the client runs, so the assertions below see everything it
        // writes during the call.
        using var log = new CapturedWalletLog(enabled: true);
        var options = new StripeTokenOptions { CardNumber = "4242424242424242", CardExpirationMonth = "7", CardExpirationYear = "2041", CardCvc = "123" };
        StripeClient client = NewClient();

        Result<Card> answer = client.GetToken(_key, options);

        Assert.Equal(ResultCode.Failed, answer.resultCode);
        Assert.Equal(80, client.TimeoutSeconds);
        var sent = Assert.Single(_venue.Peers.CardTokens.Requests.Snapshot());
        // Path, query and body together show that none of the four options set above left the
        // client.
        Assert.Equal(("/v1/tokens", "", ""), (sent.Path, sent.QueryString, sent.Body));
        Assert.StartsWith("application/x-www-form-urlencoded", sent.Header("Content-Type"));
        Assert.Equal(client.FormatApiKey(_key), sent.Header("Authorization"));
        // The log gets the status code only; neither the error text of the reply nor the key may
        // appear in it.
        Assert.Contains("Error: 400", log.OutputLines);
        Assert.DoesNotContain("invalid_number", log.StandardOutput);
        Assert.DoesNotContain(_key, log.StandardOutput);

        // Null options end the same way, since this form does not send them in any case.
        Assert.Equal(ResultCode.Failed, client.GetToken(_key, null).resultCode);
    }

    [Fact]
    public void A_token_of_the_declined_number_is_refused_with_402()
    {
        var options = new StripeTokenOptions { CardNumber = CardTokenServer.DeclinedNumber, CardExpirationMonth = "7", CardExpirationYear = "2041", CardCvc = "123" };
        Result<Card> answer = _venue.Answer<Result<Card>>(cb => NewClient().GetToken(_key, options, cb));
        // The server's refusal reaches the caller as a plain Failed without a card.
        Assert.Equal(ResultCode.Failed, answer.resultCode);
        Assert.Null(answer.resultObject);
    }

    public static TheoryData<string, Fault> OversizedReplies => new()
    {
        { "declared past the cap", Fault.LargeBody(16 * 1024 * 1024 + 1) },
        { "chunked past the cap", Fault.LargeBody(16 * 1024 * 1024 + 1, chunked: true) },
        { "endless", Fault.EndlessBody() },
    };

    [Theory]
    [MemberData(nameof(OversizedReplies))]
    public void A_token_reply_past_the_cap_fails_both_forms_at_once_and_says_so(string name, Fault fault)
    {
        using var log = new CapturedWalletLog(enabled: true);
        var options = new StripeTokenOptions { CardNumber = "4242424242424242", CardExpirationMonth = "7", CardExpirationYear = "2041", CardCvc = "123" };
        // Set without a count, because both the callback request and the blocking one after it
        // must meet the fault.
        _venue.Peers.CardTokens.Faults.Set("/v1/tokens", fault);
        var started = DateTime.UtcNow;

        Result<Card> answer = _venue.Answer<Result<Card>>(cb => NewClient().GetToken(_key, options, cb));
        Result<Card> blocking = NewClient().GetToken(_key, options);

        // Both calls together must finish within 5 s. The endless reply would never end by itself,
        // so this shows that reading stops at the cap of 16,777,216 bytes instead of waiting for a
        // time limit; the blocking form's is 80 s.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5), name + ": took " + (DateTime.UtcNow - started));
        Assert.Equal((ResultCode.Failed, ResultCode.Failed), (answer.resultCode, blocking.resultCode));
        // The log names the address without scheme and query, so the expected text is built the
        // same way.
        var address = _venue.Peers.CardTokens.ApiBase.Replace("http://", "") + "/tokens";
        // The callback form reports to the engine log, the blocking form to the output lines
        // checked next.
        Assert.Contains("POST " + address + " failed: WalletReplyTooLargeException: The reply of " + address + " runs past the cap of 16 MiB", log.EngineTexts);
        Assert.Contains("Error Exception: WalletReplyTooLargeException: The reply of " + address + " runs past the cap of 16 MiB", log.OutputLines);
        // The callback request carries the card number in its query, so this guards against the
        // full address being logged on failure.
        Assert.DoesNotContain(log.EngineTexts, t => t.Contains("4242", StringComparison.Ordinal));
    }
}
