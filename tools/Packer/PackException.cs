namespace Packer;

/// <summary>Bad input: the message is the one line the user sees.</summary>
public sealed class PackException : Exception
{
    public PackException(string message) : base(message) { }
}
