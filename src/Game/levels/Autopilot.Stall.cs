using System.Numerics;
using _Project.Scripts;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// Getting unstuck: a roller that holds the gas but has not moved for a while (pressed against a building corner,
/// an obstacle or a heap of blocks) backs off on the brake while turning, then drives on towards its goal.
/// </summary>
public sealed partial class Autopilot
{
    private const float StallMetres = 1f;
    // Longer than a half turn in place takes, which stands still on purpose.
    private const float StallSeconds = 3f;
    private const float BackSeconds = 1.1f;

    private Vector3 _stallFrom;
    private float _stallSince;
    private float _backUntil = float.MinValue;
    private TouchButtonRole _backSteer = TouchButtonRole.Left;

    private void ResetStall()
    {
        _stallSince = _levelSeconds;
        _stallFrom = new Vector3(float.NaN);
        _backUntil = float.MinValue;

        // The first escape of every level turns the same way, whatever the last level's escapes left here.
        _backSteer = TouchButtonRole.Left;
    }

    /// <summary>True while backing off; turns the steering to the side chosen for this escape.</summary>
    private bool BackingOff(Vector3 position, ref TouchButtonRole? steer)
    {
        var now = _levelSeconds;
        if (now < _backUntil)
        {
            steer = _backSteer;
            return true;
        }

        if (!(Vector3.DistanceSquared(position, _stallFrom) < StallMetres * StallMetres))
        {
            _stallFrom = position;
            _stallSince = now;
            return false;
        }

        if (now - _stallSince < StallSeconds)
        {
            return false;
        }

        // Each escape turns the other way from the last, so a second try meets the obstacle from another angle.
        _backSteer = _backSteer == TouchButtonRole.Left ? TouchButtonRole.Right : TouchButtonRole.Left;
        _backUntil = now + BackSeconds;
        _stallFrom = position;
        _stallSince = _backUntil;
        steer = _backSteer;
        return true;
    }
}
