using System.Reflection;

namespace Vorn.Lua;

/// <summary>
/// One callable form of a member or constructor. <see cref="Parameters"/>: what the script passes, in order
/// (the receiver and out parameters are not among them). <see cref="Results"/>: what comes back, the return
/// value first, then each out and ref parameter. <see cref="Method"/> is null for a value type's default value.
/// </summary>
public sealed record BoundFormInfo(MethodBase Method, IReadOnlyList<BoundParameterInfo> Parameters, IReadOnlyList<Type> Results);
