namespace Eradication.Game;

/// <summary>Small sums shared by the body's look components.</summary>
public static class LookMath
{
    /// <summary>Keeps a value between two limits; when the limits are the wrong way round the upper one wins, as
    /// the look's drain relies on (a negative accumulator drains to itself).</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }

    /// <summary>One turn added to angles below -360 or taken from angles above 360, then limited.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    /// <summary>The smoothing step of one frame: the kick accumulator speeds it up to the smoothing divisor.</summary>
    public static float SmoothStep(float totalOffset, float smoothFactor, float dt)
    {
        float div = smoothFactor > 0 ? smoothFactor : 1f;
        float f = Clamp(totalOffset * div, 1f, div);
        return Math.Clamp(f * dt * 25f / div, 0f, 1f);
    }
}
