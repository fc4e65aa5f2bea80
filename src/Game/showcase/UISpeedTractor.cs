using Engine;

/// <summary>
/// The speed-gauge needle. The needle registered last is turned by <see cref="ShowSpeed"/>; the registration is a
/// process-wide static, so a needle of an unloaded scene is ignored until a new one registers.
/// </summary>
public sealed class UISpeedTractor : Behaviour
{
    /// <summary>Needle angle in degrees at the lowest speed.</summary>
    public static float minSpeed = 117.7f;

    /// <summary>Needle angle in degrees at the highest speed.</summary>
    public static float maxSpeed = -83.3f;

    /// <summary>The needle that registered last.</summary>
    public static UISpeedTractor? thisSpeed;

    protected override void OnFirstFrame() => thisSpeed = this;

    /// <summary>
    /// Turns the registered needle to <paramref name="speed"/> within <paramref name="min"/> … <paramref name="max"/>;
    /// speeds outside the range stay at its ends, and an empty range shows the lowest speed.
    /// </summary>
    public static void ShowSpeed(float speed, float min, float max)
    {
        var needle = thisSpeed.OrNull();
        if (needle is null)
        {
            return;
        }

        needle.Transform.Rotation = MathHelper.Euler(0f, 0f, NeedleAngle(speed, min, max));
    }

    /// <summary>The needle angle in degrees for a speed within a range.</summary>
    public static float NeedleAngle(float speed, float min, float max)
    {
        var span = max - min;
        var t = span == 0f || float.IsNaN(speed) ? 0f : MathHelper.Clamp01((speed - min) / span);
        return minSpeed + (maxSpeed - minSpeed) * t;
    }
}
