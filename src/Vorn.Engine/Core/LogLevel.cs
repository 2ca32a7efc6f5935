namespace Vorn.Engine;

/// <summary>Log levels, most detailed first. Verbose lines (.NET stacks) are written only when asked for.</summary>
public enum LogLevel { Verbose = -1, Info = 0, Warning = 1, Error = 2 }
