namespace Ropefall.Platform.Animation;

/// <summary>A component that takes animated custom properties ("alpha", "fill").</summary>
public interface IAnimatable
{
    bool SetAnimated(string property, float value);
}
