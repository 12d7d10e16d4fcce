using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Measures text the way the renderer will draw it (sizes in the units of <c>fontSize</c>).</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
    float LineHeight(float fontSize);
}
