namespace QueltServices.RestClient.Clients;

/// <summary>Payment-provider code sent with the transaction requests, as its number.</summary>
public enum Provider
{
    AuthNet = 1,
    Stripe = 2,
    StripeVaulted = 3,
    StripeCanada = 4,
    StripeCanadaVaulted = 5,
}
