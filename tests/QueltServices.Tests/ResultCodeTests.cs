using QueltServices.Models;

namespace QueltServices.Tests;

public class ResultCodeTests
{
    // The server's numbers; a renamed or renumbered code would misread every reply that carries it.
    private static readonly (string Name, int Value)[] s_codes =
    [
        ("Success", 0), ("Failed", 1), ("InvalidArgument", 2), ("InvalidUsername", 3), ("DuplicateUsername", 4),
        ("InvalidEmail", 5), ("DuplicateEmail", 6), ("InvalidPassword", 7), ("IncorrectPassword", 8),
        ("InvalidAuthentication", 9), ("InsufficientMoney", 10), ("DuplicateGUID", 11), ("MissingGUID", 12),
        ("MissingArgument", 13), ("DuplicateCard", 14), ("ExistingCard", 15), ("MissingCard", 16),
        ("MissingUsername", 17), ("MissingEmail", 18), ("MissingPlayerId", 19), ("MissingGame", 20),
        ("DuplicateTokenUpdate", 21), ("InvalidPurchaseId", 22), ("UnableToModifyPurchase", 23),
        ("InvalidLocationId", 24), ("InvalidDevice", 25), ("InvalidPlayerId", 26), ("CardAuthDeclined", 27),
        ("CardAuthError", 28), ("CardAuthInvalidCallback", 29), ("CardAuthReview", 30), ("InvalidPromoCode", 31),
        ("PromoCodeUnavailable", 32), ("InvalidTransactionId", 33), ("AccountNotValidated", 34),
        ("InvalidValidationToken", 35), ("AccountAlreadyValidated", 36), ("MissingSelector", 37),
        ("InvalidSelectorAuthentication", 38), ("SelectorNotAssociated", 39), ("UsernameNotAllowed", 40),
        ("FreePlayNoLongerAvailable", 41), ("FreePlayNowAvailable", 42), ("InvalidPurchaseTypeId", 43),
        ("VideoPlayNotAvailable", 44), ("IncorrectAnswer", 45), ("NegativeBonusBalance", 46),
        ("IncompletePurchase", 47), ("MissingVaultedInfo", 52), ("InvalidTournamentId", 201),
        ("TournamentNotRunning", 202), ("InvalidTournamentAmount", 203), ("PlayerAlreadyJoinedInTournament", 204),
        ("PlayerAgeNotAllowedInTournament", 205), ("Unknown", 9001), ("Exception", 9002),
    ];

    [Fact]
    public void Names_and_numbers_are_exactly_the_servers()
    {
        var actual = Enum.GetValues<ResultCode>().Select(c => (c.ToString(), (int)c)).ToArray();
        Assert.Equal(56, s_codes.Length);
        Assert.Equal(s_codes, actual);
    }

    [Theory]
    [InlineData(48)]
    [InlineData(50)]
    [InlineData(206)]
    [InlineData(-1)]
    public void A_number_without_a_name_prints_as_its_digits(int number)
    {
        Assert.False(Enum.IsDefined((ResultCode)number));
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), ((ResultCode)number).ToString());
    }
}
