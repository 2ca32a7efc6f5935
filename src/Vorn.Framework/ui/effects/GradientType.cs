namespace LibVorn;

/// <summary>The direction of a <see cref="TextGradient"/>: where its first colour sits.</summary>
public enum GradientType { TopToDown = 0, DownToTop = 1, LeftToRight = 2, RightToLeft = 3, LeftSlope = 4, RightSlope = 5 }
