namespace LibVorn;

/// <summary>The horizontal alignment <see cref="TextSpacing"/> keeps while it spreads a line.</summary>
public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }
