namespace Tavlora.Engine.Tweens;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum MinMaxCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>
/// A designer's value over [0, 1]: a constant, a curve, or a range between two constants or two curves
/// (evaluated at a blend between the two bounds).
/// </summary>
[Serializable]
public sealed class MinMaxCurve
{
    public MinMaxCurveMode mode;
    public float constantMin;
    public float constantMax;
    public Curve? curveMin;
    public Curve? curveMax;

    public MinMaxCurve()
    {
    }

    /// <summary>A constant value.</summary>
    public MinMaxCurve(float constant)
    {
        mode = MinMaxCurveMode.Constant;
        constantMax = constant;
        constantMin = constant;
    }

    /// <summary>A curve.</summary>
    public MinMaxCurve(Curve curve)
    {
        mode = MinMaxCurveMode.Curve;
        curveMax = curve;
    }

    /// <summary>The value at <paramref name="time"/>; a range gives the point <paramref name="lerpFactor"/> of the way from its lower bound.</summary>
    public float Evaluate(float time, float lerpFactor = 0f) => mode switch
    {
        MinMaxCurveMode.Constant => constantMax,
        MinMaxCurveMode.Curve => curveMax?.Evaluate(time) ?? 0f,
        MinMaxCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * lerpFactor,
        MinMaxCurveMode.TwoCurves => Lerp(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 0f, lerpFactor),
        _ => 0f,
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
