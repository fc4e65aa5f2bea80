using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using RubbleRoller.Levels;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace App;

/// <summary>
/// The --pilot modes beside the default one (the autopilot holding the on-screen pedals): "keys" has the autopilot
/// press the pedals' driving keys instead, so a run goes through the keyboard path (and a recording of it holds key
/// presses); "walls" drives into the level's walls itself, through the same keys, until the roller breaks, for a
/// loss to test. Either way the session's one input feed carries the presses.
/// </summary>
public static class PilotModes
{
    public static void Attach(AutoplaySession session, string? mode)
    {
        ArgumentNullException.ThrowIfNull(session);
        switch (mode)
        {
            case "keys":
                session.Pilot.Pedals = AutopilotPedals.Keys;
                break;
            case "walls":
                session.Pilot.Pedals = AutopilotPedals.Keys;
                session.Feed = new WallPilot(session.Pilot);

                // A level without walls gives the pilot nothing to drive into: it would play the level through and win.
                session.RefuseLevel = static scene => SceneObject.FindFirst<DamagebleWall>() is null
                    ? $"--pilot walls drives into the level's walls, and level {scene.BuildIndex} ('{scene.Name}') has none: pick a level with walls"
                    : null;
                break;
        }
    }

    /// <summary>
    /// Lets the autopilot play (menus, the finish screens, the pedals through their keys), and while the pedals are on
    /// screen and a wall stands, presses the driving keys in its place: aims at the nearest wall, drives into it,
    /// backs off and drives in again.
    /// </summary>
    private sealed class WallPilot(Autopilot pilot) : IInputFeed
    {
        private const float HitReach = 4.2f;
        private const int PushFrames = 20;
        private const int BackFrames = 45;

        private readonly List<DamagebleWall> _walls = new();
        private Scene? _scene;
        private IPlayerVehicle? _vehicle;
        private int _pushing;
        private int _backing;

        public void Feed(GameEngine engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            if (!ReferenceEquals(engine.Scenes.ActiveScene, _scene))
            {
                _scene = engine.Scenes.ActiveScene;
                _vehicle = IPlayerVehicle.Find();
                _walls.Clear();
                _walls.AddRange(SceneObject.FindAll<DamagebleWall>());
                _pushing = 0;
                _backing = 0;
            }

            // Decided before the autopilot plays its frame, which presses the pedals' keys only when this does not.
            var wall = TouchButtonRoles.Get(engine, TouchButtonRole.Gas) is not null && _vehicle is { IsDestroyed: false } ? Nearest(_vehicle.Transform.Position) : null;
            pilot.Pedals = wall is null ? AutopilotPedals.Keys : AutopilotPedals.Off;
            pilot.Feed(engine);
            if (wall is null || _vehicle is not { } vehicle)
            {
                return;
            }

            if (_backing > 0)
            {
                _backing--;
                Press(engine, false, false, false, true);
                return;
            }

            var position = vehicle.Transform.Position;
            var to = wall.Value - position;
            var forward = vehicle.Transform.Forward;
            var a = new Vector2(forward.X, forward.Z);
            var b = new Vector2(to.X, to.Z);
            var error = -MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
            Press(engine, error < -4f, error > 4f, MathF.Abs(error) < 35f, false);
            if (b.Length() < HitReach && ++_pushing > PushFrames)
            {
                _pushing = 0;
                _backing = BackFrames;
            }
        }

        // Every pedal's key, pressed or let go.
        private static void Press(GameEngine engine, bool left, bool right, bool gas, bool brake)
        {
            var input = engine.Input;
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Left), left);
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Right), right);
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Gas), gas);
            input.SetKey(DrivingKeys.KeyOf(TouchButtonRole.Brake), brake);
        }

        private Vector3? Nearest(Vector3 from)
        {
            Vector3? best = null;
            var bestDistance = float.MaxValue;
            foreach (var wall in _walls)
            {
                if (wall.IsDestroyed || !wall.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var d = Vector3.DistanceSquared(wall.Transform.Position, from);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = wall.Transform.Position;
                }
            }

            return best;
        }
    }
}
