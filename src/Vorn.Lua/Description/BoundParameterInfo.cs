namespace Vorn.Lua;

/// <summary>
/// One argument of a form. <see cref="IsOptional"/>: may be left out (with every one after it);
/// <see cref="IsVariadic"/>: any number of values of <see cref="Type"/> (a params array).
/// </summary>
public sealed record BoundParameterInfo(string Name, Type Type, bool IsOptional, bool IsVariadic);
