/*
 * Selects whether Text wraps its lines; PreferredWidth forces Overflow to measure them unwrapped.
 */
namespace Vorn.Engine.UI;

public enum HorizontalOverflow { Wrap = 0, Overflow = 1 }
