namespace Plankway.Engine.Storage;

/// <summary>Raised while reading a store file whose content is not a valid store; the message says what is wrong.</summary>
internal sealed class StoreFileDamagedException : Exception
{
    public StoreFileDamagedException(string message)
        : base(message)
    {
    }

    public StoreFileDamagedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
