namespace Quenmoor.Pack;

/// <summary>Bad input to the pipeline; the message says which file or setting and what is wrong.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);
