namespace Vorn.Engine;

/// <summary>A running tween the registry can stop.</summary>
public interface ITween
{
    bool IsActive { get; }
    void Kill();
}
