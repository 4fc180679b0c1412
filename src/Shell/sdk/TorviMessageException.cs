namespace Torvi;

/// <summary>An SDK message that is not JSON or lacks the fields its Id needs.</summary>
public sealed class TorviMessageException(string message) : Exception(message);
