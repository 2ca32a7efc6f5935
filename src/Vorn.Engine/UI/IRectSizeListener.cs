namespace Vorn.Engine.UI;

/// <summary>Told when the rectangle of its object changes size (a parent resized it, or its own values changed).</summary>
public interface IRectSizeListener
{
    void OnRectSizeChanged();
}
