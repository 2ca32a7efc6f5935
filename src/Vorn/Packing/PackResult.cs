/*
 * Carries a finished pack's output to ContentSigner.
 */
namespace Vorn.Cli.Packing;

/// <summary>
/// Bundles includes unchanged files and the manifest, but not the version bundle.
/// </summary>
public sealed record PackResult(int Version, IReadOnlyList<PackedFile> Bundles, string Folder);
