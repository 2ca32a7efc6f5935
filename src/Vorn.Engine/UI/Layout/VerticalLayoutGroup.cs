namespace Vorn.Engine.UI;

/// <summary>Lays its children out top to bottom in one column.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
