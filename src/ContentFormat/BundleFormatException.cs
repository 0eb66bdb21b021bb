namespace Quenmoor.ContentFormat;

/// <summary>A bundle archive that is damaged, malformed or hostile.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
