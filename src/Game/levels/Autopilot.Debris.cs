using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// The debris strategy of the autopilot, for levels with collection zones: while the current zone is closed it
/// steers to the nearest debris piece still lying about (lowest first: upper blocks come down once the lower ones
/// are gone), and once a zone is open it drives into it. A piece it cannot get closer to for a while is given up.
/// </summary>
public sealed partial class Autopilot
{
    // A piece counts as out of reach when the distance to it has not shrunk by this much in this many game seconds.
    private const float ProgressMetres = 1.5f;
    private const float GiveUpSeconds = 3f;

    // Pieces higher than this are still part of a standing building: the roller takes the ones it can reach first.
    private const float ReachableHeight = 2.6f;

    // Clearance around a wall's centre beyond its half width inside which pieces are left for last.
    private const float WallMargin = 3f;

    private readonly HashSet<DestroyableObject> _givenUp = new();
    private ProgressSystem? _progress;
    private readonly List<BuildingHandler> _buildings = new();
    private DestroyableObject? _chased;
    private float _chasedBest;
    private float _chasedSince;

    // With the rest of the level, once per scene: a level without collection zones has no progress system to find.
    private void FindDebris()
    {
        _progress = SceneObject.FindFirst<ProgressSystem>();
        _buildings.Clear();
        _givenUp.Clear();
        _chased = null;
        if (_progress is not null)
        {
            _buildings.AddRange(SceneObject.FindAll<BuildingHandler>());
        }
    }

    private Vector3? DebrisGoal(Vector3 from)
    {
        if (_progress is null || _progress.IsDestroyed || _progress.IsWin || _progress.WinZones.Count == 0)
        {
            return null;
        }

        TriggerWin? current = null;
        var zones = _progress.WinZones;
        for (var i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            if (zone.IsOpen)
            {
                return IntoPad(zone, from);
            }

            if (current is null && zone.CurrentCollect < zone.AmountToCollect)
            {
                current = zone;
            }
        }

        var piece = NearestPiece(from);
        if (piece is null && _givenUp.Count > 0)
        {
            // Everything left was given up once: try those again rather than wait for nothing.
            _givenUp.Clear();
            piece = NearestPiece(from);
        }

        if (piece is null)
        {
            // Nothing left to pick up: wait by the current zone, off its pad, so that the drive in counts once it opens.
            return current is null ? null : ByPad(current, from);
        }

        Track(piece, Vector3.Distance(from, piece.Transform.Position));
        return piece.Transform.Position;
    }

    private DestroyableObject? NearestPiece(Vector3 from)
    {
        DestroyableObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var building in _buildings)
        {
            if (building.IsDestroyed)
            {
                continue;
            }

            // By index: a foreach over the read-only list would box its enumerator for every building every frame.
            var pieces = building.Pieces;
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                if (piece.IsDestroyed || !piece.SceneObject.ActiveInHierarchy || (_givenUp.Count > 0 && _givenUp.Contains(piece)))
                {
                    continue;
                }

                var p = piece.Transform.Position;

                // High pieces wait their turn, unless nothing low is left.
                var score = Vector3.DistanceSquared(new Vector3(p.X, 0f, p.Z), new Vector3(from.X, 0f, from.Z)) + (p.Y > ReachableHeight ? 1e6f : 0f);
                if (score >= bestScore)
                {
                    // The wall test below only adds to the score: this piece cannot win.
                    continue;
                }

                // So do pieces by a wall: chasing them means bumping the wall again and again.
                if (NearWall(p))
                {
                    score += 1e7f;
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    best = piece;
                }
            }
        }

        return best;
    }

    private bool NearWall(Vector3 p)
    {
        foreach (var (w, halfWidth) in _walls)
        {
            var dx = p.X - w.X;
            var dz = p.Z - w.Z;
            var reach = halfWidth + WallMargin;
            if (dx * dx + dz * dz < reach * reach)
            {
                return true;
            }
        }

        return false;
    }

    private void Track(DestroyableObject piece, float distance)
    {
        var now = _levelSeconds;
        if (!ReferenceEquals(piece, _chased))
        {
            _chased = piece;
            _chasedBest = distance;
            _chasedSince = now;
            return;
        }

        if (distance < _chasedBest - ProgressMetres)
        {
            _chasedBest = distance;
            _chasedSince = now;
        }
        else if (now - _chasedSince > GiveUpSeconds)
        {
            _givenUp.Add(piece);
            _chased = null;
        }
    }
}
