namespace Vorn.Engine;

/// <summary>What a frame clears of the screen before its cameras draw (<see cref="RenderPipeline.ScreenClearNeeded"/>).</summary>
public enum ScreenClear
{
    /// <summary>Colour, depth and stencil.</summary>
    Everything,
    /// <summary>The colour alone: nothing drawn this frame tests depth or stencil.</summary>
    ColorOnly,
    /// <summary>Nothing: the first camera drawn into the screen clears all of it itself.</summary>
    Nothing,
}
