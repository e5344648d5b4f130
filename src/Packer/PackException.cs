namespace Qel.Packer;

/// <summary>The game source cannot be packed; the message names the file and what is wrong.</summary>
public sealed class PackException(string message) : Exception(message);
