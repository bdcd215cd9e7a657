namespace Quelt.Pellux.Client.Wrapper
{
    /// <summary>The result a response envelope carries in "message.result".</summary>
    public enum PelluxResultCode : byte
    {
        Success = 0,
        Failed = 1,
        InvalidArgument = 2,
        MissingArgument = 3,
        MacAddressNotFound = 4,
    }
}
