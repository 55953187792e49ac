namespace Ludo.Server.Storage;

/// <summary>The server's database cannot be used (written by a newer server, not a database, not
/// writable, ...). The message says what is wrong and what to do, in words for the person running
/// the server.</summary>
public sealed class StorageException : Exception
{
    public StorageException(string message) : base(message)
    {
    }

    public StorageException(string message, Exception inner) : base(message, inner)
    {
    }
}
