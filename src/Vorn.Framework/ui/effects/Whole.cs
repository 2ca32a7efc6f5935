namespace LibVorn;

/// <summary>Whether a <see cref="TextGradient"/> runs over each glyph on its own or over the whole text.</summary>
public enum Whole { Every = 0, Whole = 1 }
