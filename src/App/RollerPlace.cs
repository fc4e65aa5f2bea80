using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Desktop;
using Engine.Dynamics;
using Engine.Hosting;
using RubbleRoller.Levels;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace App;

/// <summary>
/// The roller's place across a live reload: it keeps its place when the same level comes back with the same streets
/// (every street's points and width); when the streets changed, the place it had may be inside a building or off
/// the road, so it starts at the level's start instead.
/// </summary>
internal sealed class RollerPlace : ReloadPlace
{
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly string _streets;

    private RollerPlace(Vector3 position, Quaternion rotation, string streets)
    {
        _position = position;
        _rotation = rotation;
        _streets = streets;
    }

    public override string Kept => "the roller stayed where it was";

    public override string Lost => "the streets changed, so the roller starts at the level's start";

    /// <summary>The roller's place in the scene about to be reloaded, or null when the scene has no roller.</summary>
    public static ReloadPlace? Take(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        return IPlayerVehicle.Find() is { } roller
            ? new RollerPlace(roller.Transform.Position, roller.Transform.Rotation, Streets())
            : null;
    }

    public override bool Restore(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        if (_streets != Streets() || IPlayerVehicle.Find() is not { } roller)
        {
            return false;
        }

        if (roller.SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = _position;
            body.Rotation = _rotation;
        }
        else
        {
            roller.Transform.Position = _position;
            roller.Transform.Rotation = _rotation;
        }

        return true;
    }

    // The level's shape as far as the roller's place goes: every street's points and width.
    private static string Streets()
    {
        var text = new StringBuilder();
        foreach (var street in SceneObject.FindAll<StreetPath>())
        {
            text.Append(CultureInfo.InvariantCulture, $"{street.Width}:");
            foreach (var p in street.Points)
            {
                text.Append(CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Z};");
            }

            text.Append('|');
        }

        return text.ToString();
    }
}
