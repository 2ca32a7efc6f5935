namespace Vorn.Engine.UI;

/// <summary>How a content size fitter sets one axis of its rectangle.</summary>
public enum SizeFit
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,
    /// <summary>Sets the size to what the content asks for.</summary>
    PreferredSize,
}
