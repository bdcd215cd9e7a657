namespace Quelt.Pellux.Client.Core;

public enum PelluxErrorType
{
    RegistrationError = 0,
    ConnectionError = 1,
    DeliveryError = 2,
    NameError = 3,
}

/// <summary>An asynchronous failure handed to an endpoint.</summary>
public sealed class Error : IEquatable<Error>
{
    public Error(PelluxErrorType type, string? description, Message? message, Exception? exception, byte[]? body)
    {
        Type = type;
        Description = description ?? string.Empty;
        Message = message;
        Exception = exception;
        Body = body;
    }

    public Error(PelluxErrorType type, string? description, Message? message)
        : this(type, description, message, null, null)
    {
    }

    public Error(PelluxErrorType type, string? description, Exception? exception)
        : this(type, description, null, exception, null)
    {
    }

    public Error(PelluxErrorType type, string? description, byte[]? body)
        : this(type, description, null, null, body)
    {
    }

    public Error(PelluxErrorType type, string? description)
        : this(type, description, null, null, null)
    {
    }

    public PelluxErrorType Type { get; }
    public string Description { get; }
    public Message? Message { get; }
    public Exception? Exception { get; }
    public byte[]? Body { get; }

    public bool Equals(Error? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        bool bodiesEqual = Body is null ? other.Body is null : other.Body is not null && Body.AsSpan().SequenceEqual(other.Body);
        return Type == other.Type
            && string.Equals(Description, other.Description, StringComparison.Ordinal)
            && Equals(Message, other.Message)
            && Equals(Exception, other.Exception)
            && bodiesEqual;
    }

    public override bool Equals(object? obj) => Equals(obj as Error);

    public override int GetHashCode() => Type.GetHashCode();

    public override string ToString() =>
        $"<Error type=\"{Type}\" description=\"{Description}\" exception=\"{Exception}\" />";
}
