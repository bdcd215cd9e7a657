/*
 * Pins the exact text LogString gives for cards and for the parameter objects of wallet calls.
 * Texts holds one row per case: a label, a delegate that builds a record and renders it, and the
 * whole expected line. The single theory runs those rows under a culture with decimal commas and
 * compares complete strings. Besides the layout, the rows fix what stays out of the text: a token
 * card's id, the number and code of a card to create, and a purchase's destination device id.
 */
using System.Globalization;
using QueltServices.Models;
using QueltServices.WalletService;

namespace QueltServices.Tests;

public class LogStringTests
{
    /// <summary>
    /// Strings are compared whole, so key order, spacing and the form of missing values all count,
    /// and a field added to or renamed in a LogString breaks its rows here. A null leaves nothing
    /// after its colon (last4: ,), while an unset month prints 0 and an unset status prints
    /// Unknown. The card rows also show that the id follows vaulted: card_9 is printed for a
    /// vaulted card, but with vaulted false the id becomes four asterisks.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Texts => new()
    {
        {
            "new card", () => new Card().LogString(),
            "Card: [id: , last4: , expMonth: 0, expYear: 0, type: , name: , zipcode: , vaulted: True]"
        },
        {
            "vaulted card shows its vault id",
            () => new Card { id = "card_9", last4 = "4141", expMonth = 12, expYear = 2030, type = "Visa", name = "Ann Lee", zipcode = "12345" }.LogString(),
            "Card: [id: card_9, last4: 4141, expMonth: 12, expYear: 2030, type: Visa, name: Ann Lee, zipcode: 12345, vaulted: True]"
        },
        {
            "token card masks its token",
            () => new Card { id = "tok_1N3xY2LkdIwHu7ix8a9bCdEf", last4 = "4242", expMonth = 1, expYear = 2031, type = "Visa", vaulted = false }.LogString(),
            "Card: [id: ****, last4: 4242, expMonth: 1, expYear: 2031, type: Visa, name: , zipcode: , vaulted: False]"
        },
        {
            "empty card pages", () => new GetCardsParameters().LogString(),
            "GetCardsParameters: [page: , resultsPerPage: ]"
        },
        {
            "card pages", () => new GetCardsParameters { page = 2, resultsPerPage = 10 }.LogString(),
            "GetCardsParameters: [page: 2, resultsPerPage: 10]"
        },
        {
            "history without filters", () => new GetTransactionsParameters().LogString(),
            "GetTransactionsParameters: [idList: , startDate: , endDate: , status: Unknown, sourceDeviceId: , sourceDeviceType: , page: , resultsPerPage: ]"
        },
        {
            "history with every filter",
            () => new GetTransactionsParameters
            {
                idList = [5, 6], startDate = "2026-01-01", endDate = "2026-02-01", status = TransactionStatus.Declined,
                sourceDeviceId = 8, sourceDeviceType = 7, page = 1, resultsPerPage = 25,
            }.LogString(),
            "GetTransactionsParameters: [idList: [5, 6], startDate: 2026-01-01, endDate: 2026-02-01, status: Declined, sourceDeviceId: 8, sourceDeviceType: 7, page: 1, resultsPerPage: 25]"
        },
        {
            "payment with its constructor fields", () => new MakePaymentParameters(500, 1, 7).LogString(),
            "MakePaymentParameters: [amount: 500, type: 1, sourceDeviceId: , sourceDeviceType: 7, lat: , lng: , promoCode: ]"
        },
        {
            "payment with every field",
            () => new MakePaymentParameters(500, 1, 7) { sourceDeviceId = 8, lat = 40.5, lng = -73.25, promoCode = "SPRING" }.LogString(),
            "MakePaymentParameters: [amount: 500, type: 1, sourceDeviceId: 8, sourceDeviceType: 7, lat: 40.5, lng: -73.25, promoCode: SPRING]"
        },
        {
            "free tournament entry", () => new MakePurchaseParameters(812, 11, 0, 7) { destinationLocationId = 317 }.LogString(),
            "MakePurchaseParameters: [lat: , lng: , itemId: 812, itemType: 11, price: 0, priorityPlay: , sourceDeviceId: , sourceDeviceType: 7, destinationLocationId: 317, destinationDeviceType: , promoCode: ]"
        },
        {
            "purchase with every field; the destination device id is not in the text",
            () => new MakePurchaseParameters(812, 11, 500, 7)
            {
                lat = 40.5, lng = -73.25, priorityPlay = true, sourceDeviceId = 8, destinationLocationId = 317,
                destinationDeviceId = 99991, destinationDeviceType = 4, promoCode = "SPRING",
            }.LogString(),
            "MakePurchaseParameters: [lat: 40.5, lng: -73.25, itemId: 812, itemType: 11, price: 500, priorityPlay: True, sourceDeviceId: 8, sourceDeviceType: 7, destinationLocationId: 317, destinationDeviceType: 4, promoCode: SPRING]"
        },
        {
            "card to create leaves out number, code, token and customer",
            () => new CreateCardParams("4242424242424242", "03", "2031", "123", "Ann Lee", "12345")
            {
                addressLine1 = "1 Main St", addressLine2 = "Apt 2", addressCity = "Springfield", addressState = "IL",
                addressCountry = "US", tokenId = "tok_1N3xY2LkdIwHu7ix8a9bCdEf", customerId = "cus_Q8mZr2VbT5nLw1",
            }.LogString(),
            "CreateCardParams: [expirationMonth: 03, expirationYear: 2031, name: Ann Lee, addressLine1: 1 Main St, addressLine2: Apt 2, addressZip: 12345, addressCity: Springfield, addressState: IL, addressCountry: US]"
        },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Log_texts_under_a_comma_culture(string what, Func<string> logString, string expected)
    {
        _ = what; // names the row in the test list
        // Numbers must read the same on every machine, whatever its culture.
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German formatting turns 40.5 into 40,5, so a LogString that formats lat or lng with the
        // current culture fails the two rows that set them.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // The record is built and rendered only here, inside the switched culture. Text
            // computed directly in a row would have used whichever culture was current when the
            // rows were made, and the switch would test nothing.
            Assert.Equal(expected, logString());
        }
        finally
        {
            // Restored in finally because a failed assertion throws; otherwise the German culture
            // would stay set for whatever runs next in this context.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
