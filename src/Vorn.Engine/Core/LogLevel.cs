namespace Vorn.Engine;

/// <summary>
/// Log levels, most detailed first. Verbose lines (.NET stacks) are written only when asked for; information
/// lines are the host's own news; print lines are the game's own (its scripts' print) and what the user asked
/// the tool to tell (--watch's restarts), shown by default.
/// </summary>
public enum LogLevel { Verbose = -1, Info = 0, Print = 1, Warning = 2, Error = 3 }
