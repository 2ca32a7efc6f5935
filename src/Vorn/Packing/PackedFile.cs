namespace Vorn.Cli.Packing;

/// <summary>What one pack wrote.</summary>
public sealed record PackedFile(string Key, string RealName, string Hash, int Size, int Assets);
