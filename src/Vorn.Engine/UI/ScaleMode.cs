/*
 * Names two scaling choices; a field left unset holds Fixed, the zero value.
 */
namespace Vorn.Engine.UI;

public enum ScaleMode { Fixed = 0, FitDesignFrame = 1 }
