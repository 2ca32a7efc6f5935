/*
 * Decides whether TextLayout drops lines past the rectangle's height.
 */
namespace Vorn.Engine.UI;

/// <summary>
/// Truncate, the zero default, tolerates 0.5 units of excess.
/// </summary>
public enum VerticalOverflow { Truncate = 0, Overflow = 1 }
