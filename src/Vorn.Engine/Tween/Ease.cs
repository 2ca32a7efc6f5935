namespace Vorn.Engine;

/// <summary>Easing curves: progress 0..1 in, eased progress out. The default of every tween is <see cref="OutQuad"/>.</summary>
public enum Ease { Linear = 0, InQuad = 1, OutQuad = 2, InOutQuad = 3, OutBack = 4 }
