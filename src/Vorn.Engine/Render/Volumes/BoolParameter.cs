namespace Vorn.Engine;

/// <summary>An on/off setting.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);
