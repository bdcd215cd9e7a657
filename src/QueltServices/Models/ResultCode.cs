namespace QueltServices.Models;

/// <summary>
/// Result codes of the mobile server's replies, carried by every wallet result envelope.
/// The text form of a value is its name; a number without a name prints as its digits.
/// </summary>
public enum ResultCode
{
    Success = 0,
    Failed = 1,
    InvalidArgument = 2,
    InvalidUsername = 3,
    DuplicateUsername = 4,
    InvalidEmail = 5,
    DuplicateEmail = 6,
    InvalidPassword = 7,
    IncorrectPassword = 8,
    InvalidAuthentication = 9,
    InsufficientMoney = 10,
    DuplicateGUID = 11,
    MissingGUID = 12,
    MissingArgument = 13,
    DuplicateCard = 14,
    ExistingCard = 15,
    MissingCard = 16,
    MissingUsername = 17,
    MissingEmail = 18,
    MissingPlayerId = 19,
    MissingGame = 20,
    DuplicateTokenUpdate = 21,
    InvalidPurchaseId = 22,
    UnableToModifyPurchase = 23,
    InvalidLocationId = 24,
    InvalidDevice = 25,
    InvalidPlayerId = 26,
    CardAuthDeclined = 27,
    CardAuthError = 28,
    CardAuthInvalidCallback = 29,
    CardAuthReview = 30,
    InvalidPromoCode = 31,
    PromoCodeUnavailable = 32,
    InvalidTransactionId = 33,
    AccountNotValidated = 34,
    InvalidValidationToken = 35,
    AccountAlreadyValidated = 36,
    MissingSelector = 37,
    InvalidSelectorAuthentication = 38,
    SelectorNotAssociated = 39,
    UsernameNotAllowed = 40,
    FreePlayNoLongerAvailable = 41,
    FreePlayNowAvailable = 42,
    InvalidPurchaseTypeId = 43,
    VideoPlayNotAvailable = 44,
    IncorrectAnswer = 45,
    NegativeBonusBalance = 46,
    IncompletePurchase = 47,
    MissingVaultedInfo = 52,
    InvalidTournamentId = 201,
    TournamentNotRunning = 202,
    InvalidTournamentAmount = 203,
    PlayerAlreadyJoinedInTournament = 204,
    PlayerAgeNotAllowedInTournament = 205,

    /// <summary>A reply that was lost or could not be read.</summary>
    Unknown = 9001,

    /// <summary>A request the wallet refused before sending anything.</summary>
    Exception = 9002,
}
