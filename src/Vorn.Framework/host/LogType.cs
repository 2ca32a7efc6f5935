namespace Game;

/// <summary>Kinds of log message, numbered as log callbacks number them (0 is the error kind).</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
