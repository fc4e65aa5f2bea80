using System.Numerics;
using _Project.Scripts;
using Engine;

namespace App;

/// <summary>
/// The --pilot modes beside the default one (the autopilot holding the on-screen pedals): "keys" turns the
/// autopilot's pedal holds into presses of the driving keys, so a run goes through the keyboard path (and a
/// recording of it holds key presses); "walls" drives into the level's walls itself until the roller breaks, for a
/// loss to test. Both run before every other input feed, where a player's keys would arrive.
/// </summary>
public static class PilotModes
{
    public static void Attach(GameEngine engine, string? mode)
    {
        ArgumentNullException.ThrowIfNull(engine);
        IInputFeed? feed = mode switch
        {
            "keys" => new KeyPilot(),
            "walls" => new WallPilot(),
            _ => null,
        };
        if (feed is not null)
        {
            engine.InputFeeds.Insert(0, feed);
        }
    }

    /// <summary>Presses the keys that hold the pedals in the autopilot's place.</summary>
    private class KeyPilot : IInputFeed
    {
        public virtual void Feed(GameEngine engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            var touch = engine.TouchInput;

            // The autopilot states every hold again before each frame it drives, so letting go of them here loses nothing.
            Press(engine, touch.IsHeld(TouchButtonRole.Left), touch.IsHeld(TouchButtonRole.Right), touch.IsHeld(TouchButtonRole.Gas), touch.IsHeld(TouchButtonRole.Brake));
            touch.ReleaseHolds();
        }

        protected static void Press(GameEngine engine, bool left, bool right, bool gas, bool brake)
        {
            var input = engine.Input;
            input.SetKey(Key.A, left);
            input.SetKey(Key.D, right);
            input.SetKey(Key.W, gas);
            input.SetKey(Key.S, brake);
        }
    }

    /// <summary>Aims at the nearest wall, drives into it, backs off and drives in again; menus stay the autopilot's.</summary>
    private sealed class WallPilot : KeyPilot
    {
        private const float HitReach = 4.2f;
        private const int PushFrames = 20;
        private const int BackFrames = 45;

        private readonly List<DamagebleWall> _walls = new();
        private Scene? _scene;
        private VehicleDirectionHandler? _vehicle;
        private int _pushing;
        private int _backing;

        public override void Feed(GameEngine engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            if (!ReferenceEquals(engine.Scenes.ActiveScene, _scene))
            {
                _scene = engine.Scenes.ActiveScene;
                _vehicle = SceneObject.FindFirst<VehicleDirectionHandler>();
                _walls.Clear();
                _walls.AddRange(SceneObject.FindAll<DamagebleWall>());
                _pushing = 0;
                _backing = 0;
            }

            if (TouchButtonRoles.Get(engine, TouchButtonRole.Gas) is null || _vehicle is not { IsDestroyed: false } vehicle || Nearest(vehicle.Transform.Position) is not { } wall)
            {
                base.Feed(engine);
                return;
            }

            engine.TouchInput.ReleaseHolds();
            if (_backing > 0)
            {
                _backing--;
                Press(engine, false, false, false, true);
                return;
            }

            var position = vehicle.Transform.Position;
            var to = wall - position;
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
