namespace Vorn.Lua;

/// <summary>What a bound name is: a method (called with one of its forms), or a field or property.</summary>
public enum BoundMemberKind { Method, Field, Property }
