namespace QueltServices.Models;

/// <summary>A transaction's status on the server. As a history filter, Unknown asks for no status.</summary>
public enum TransactionStatus
{
    Success = 0,
    Failed = 1,
    Cancelled = 2,
    Declined = 3,
    FailedTimeout = 4,
    IncompleteInitialized = 100,
    IncompleteWaiting = 101,
    IncompleteInProgress = 102,
    Unknown = 9001,
}
