/*
 * Signals input that cannot be baked; BakeCommand prints its message.
 */
namespace Packer.Bake;

public sealed class BakeException(string message) : Exception(message);
