/*
 * Chooses how CanvasFitter combines its ratios: 2 and 0.5 give Contain 0.5, Cover 2, and Blend 1
 * at halfway.
 */
namespace Vorn.Engine.UI;

public enum FitMode { Blend = 0, Contain = 1, Cover = 2 }
