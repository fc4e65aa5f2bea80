using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace RubbleRoller.Levels;

/// <summary>
/// Driving into an open collection zone. The zone counts the roller only as its body comes onto the pad, and the
/// zone's structure stands solid in the pad's middle: the roller aims at the near edge of the pad, not at the middle
/// (which sent it round the structure from one side to the other, lifting the gas at every swing, for seconds on
/// end), and a roller that was already on the pad when the zone opened, or that is on it without being counted,
/// drives off the pad and comes back.
/// </summary>
public sealed partial class Autopilot
{
    // From the roller's centre to the pad's edge when its body starts to overlap the pad (about its half length).
    private const float PadReach = 3f;

    // How far inside the pad's edge an open zone is aimed at.
    private const float PadInset = 1f;

    // Seconds on an open pad without being counted before the roller drives off it and back.
    private const float PadPatienceSeconds = 1.5f;

    private TriggerWin? _openZone;
    private bool _leavingPad;
    private float _onOpenPadSince;

    private void ResetPad()
    {
        _openZone = null;
        _leavingPad = false;
    }

    private Vector3 IntoPad(TriggerWin zone, Vector3 from)
    {
        var distance = PadDistance(zone, from);
        var touching = distance < PadReach;
        if (!ReferenceEquals(zone, _openZone))
        {
            // Opened with the roller already on it: the roller's arrival will not be seen until it leaves.
            _openZone = zone;
            _leavingPad = touching;
            _onOpenPadSince = _levelSeconds;
        }

        if (!touching)
        {
            _onOpenPadSince = _levelSeconds;
            _leavingPad = _leavingPad && distance < PadReach + 1f;
        }
        else if (!_leavingPad && _levelSeconds - _onOpenPadSince > PadPatienceSeconds)
        {
            _leavingPad = true;
        }

        return _leavingPad ? OffPad(zone, from, PadReach + 2f) : NearestOnPad(zone, from, -PadInset);
    }

    // Waiting for a zone to fill: just off its pad, on the side the roller is on.
    private static Vector3 ByPad(TriggerWin zone, Vector3 from) =>
        PadDistance(zone, from) < PadReach + 0.5f ? OffPad(zone, from, PadReach + 1.5f) : NearestOnPad(zone, from, PadReach + 1f);

    private static Vector2 PadHalf(TriggerWin zone) =>
        zone.GetComponent<BoxCollider>() is { } trigger ? new Vector2(trigger.Size.X, trigger.Size.Z) / 2f : new Vector2(5f);

    /// <summary>Metres from <paramref name="point"/> to the pad's square, in the ground plane (0 on the pad).</summary>
    private static float PadDistance(TriggerWin zone, Vector3 point)
    {
        var half = PadHalf(zone);
        var local = zone.Transform.InverseTransformPoint(point);
        var dx = MathF.Max(0f, MathF.Abs(local.X) - half.X);
        var dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Y);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    // The point nearest to `from` of the pad's square grown by `edge` metres (shrunk when negative).
    private static Vector3 NearestOnPad(TriggerWin zone, Vector3 from, float edge)
    {
        var half = PadHalf(zone);
        var local = zone.Transform.InverseTransformPoint(from);
        var sx = MathF.Max(0f, half.X + edge);
        var sz = MathF.Max(0f, half.Y + edge);
        return zone.Transform.TransformPoint(new Vector3(Math.Clamp(local.X, -sx, sx), 0f, Math.Clamp(local.Z, -sz, sz)));
    }

    // The nearest way off the pad from `from`, `beyond` metres past its edge.
    private static Vector3 OffPad(TriggerWin zone, Vector3 from, float beyond)
    {
        var half = PadHalf(zone);
        var local = zone.Transform.InverseTransformPoint(from);
        var x = MathF.Abs(local.X) - half.X;
        var z = MathF.Abs(local.Z) - half.Y;
        var sideX = local.X >= 0f ? 1f : -1f;
        var sideZ = local.Z >= 0f ? 1f : -1f;
        var goal = x > z
            ? new Vector3(sideX * (half.X + beyond), 0f, local.Z)
            : new Vector3(local.X, 0f, sideZ * (half.Y + beyond));
        return zone.Transform.TransformPoint(goal);
    }
}
