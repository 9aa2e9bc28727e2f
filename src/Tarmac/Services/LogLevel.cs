/*
 * Severities in rising order; the console sink's minimum level compares by it.
 */
namespace Tarmac;

public enum LogLevel { Info, Warning, Error }
