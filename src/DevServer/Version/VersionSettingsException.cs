/*
 * Carries a message alone, with no inner exception, to whoever catches it.
 */
namespace DevServer.Version;

public sealed class VersionSettingsException(string message) : Exception(message);
