/*
 * Gives a message its own exception type, so a catch can single it out.
 */
namespace Ropefall.Desktop;

public sealed class UsageException(string message) : Exception(message);
