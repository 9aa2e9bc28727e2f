/*
 * Carries a one-line command-line complaint from HostOptions.Parse to Host.Run.
 */
namespace Luggage;

public sealed class UsageException(string message) : Exception(message);
