namespace Vorn.Engine;

/// <summary>Levels of the crash reporter's own log, quietest first.</summary>
public enum CrashLogLevel { Off, Error, Warning, Log, Info, Debug, Verbose }
