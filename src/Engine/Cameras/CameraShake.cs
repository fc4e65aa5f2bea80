using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A short shake of the real camera, added on top of whatever pose the live camera (or a blend) gives: big impacts
/// kick it, and it dies away on its own. It moves the camera across its view (right and up), never along it, so
/// the framing stays and nothing the camera keeps clear of comes closer.
/// </summary>
public sealed class CameraShake
{
    /// <summary>The largest offset any number of kicks can add up to, in world units.</summary>
    public const float MaxAmplitude = 0.4f;

    private float _amplitude;
    private float _decayPerSecond;
    private float _time;

    /// <summary>The current size of the shake in world units (0 when still).</summary>
    public float Amplitude => _amplitude;

    /// <summary>
    /// Kicks the camera by up to <paramref name="amplitude"/> world units, dying away over <paramref name="seconds"/>
    /// of real time. Kicks while one runs keep the larger shake and the slower fade.
    /// </summary>
    public void Kick(float amplitude, float seconds)
    {
        if (!float.IsFinite(amplitude) || !float.IsFinite(seconds) || amplitude <= 0f || seconds <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(amplitude), "A kick needs a positive, finite amplitude and duration.");
        }

        var strength = MathF.Min(MaxAmplitude, amplitude);
        if (strength >= _amplitude)
        {
            _amplitude = strength;
            _decayPerSecond = strength / seconds;
        }
        else
        {
            // A smaller kick during a bigger shake only keeps it going a little longer.
            _decayPerSecond = MathF.Min(_decayPerSecond, _amplitude / seconds);
        }
    }

    /// <summary>Stops the shake at once.</summary>
    public void Stop()
    {
        _amplitude = 0f;
        _decayPerSecond = 0f;
    }

    /// <summary>Advances the shake by <paramref name="dt"/> seconds and returns this frame's offset for a camera turned by <paramref name="rotation"/>.</summary>
    internal Vector3 Advance(float dt, Quaternion rotation)
    {
        if (_amplitude <= 0f)
        {
            return Vector3.Zero;
        }

        _time += dt;

        // Sums of sines at unrelated rates read as a rough shudder, and never repeat within a kick.
        var x = (MathF.Sin(_time * 97f) * 0.6f) + (MathF.Sin(_time * 151f + 1.3f) * 0.4f);
        var y = (MathF.Sin(_time * 113f + 0.7f) * 0.6f) + (MathF.Sin(_time * 173f + 2.1f) * 0.4f);
        var offset = (Vector3.Transform(Vector3.UnitX, rotation) * x + Vector3.Transform(Vector3.UnitY, rotation) * y) * _amplitude;
        _amplitude = MathF.Max(0f, _amplitude - _decayPerSecond * dt);
        return offset;
    }
}
