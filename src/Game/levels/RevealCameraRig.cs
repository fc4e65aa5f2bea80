using System.Numerics;
using _Project.Scripts;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// Keeps a collection zone's virtual camera on the far side of the roller from the zone's structure, raised and
/// looking between the two: the reveal shows the structure rising beyond the roller, and the roller never stands
/// behind the structure or out of the picture, wherever it drove onto the pad.
/// </summary>
public sealed class RevealCameraRig : Behaviour
{
    /// <summary>The structure's middle, the point its pieces fly to.</summary>
    public Transform? Structure;

    /// <summary>Moved to where the camera should stand; the virtual camera follows it.</summary>
    public Transform? Anchor;

    /// <summary>Moved to where the camera should look; the virtual camera turns to it.</summary>
    public Transform? Focus;

    /// <summary>Ground distance from the roller, away from the structure.</summary>
    public float Distance = 14f;

    /// <summary>Height above the structure's middle.</summary>
    public float Height = 7f;

    private Transform? _roller;
    private Vector3 _away = -Vector3.UnitZ;

    protected override void OnLateFrame()
    {
        if (!EngineObject.IsAlive(Structure) || !EngineObject.IsAlive(Anchor) || !EngineObject.IsAlive(Focus))
        {
            return;
        }

        if (!EngineObject.IsAlive(_roller))
        {
            _roller = SceneObject.FindFirst<CarController>()?.Transform;
            if (_roller is null)
            {
                return;
            }
        }

        var roller = _roller.Position;
        var middle = Structure.Position;
        var away = new Vector3(roller.X - middle.X, 0f, roller.Z - middle.Z);

        // Right over the middle the side is unknown: keep the last one.
        if (away.LengthSquared() > 1f)
        {
            _away = Vector3.Normalize(away);
        }

        Anchor.Position = new Vector3(roller.X, middle.Y + Height, roller.Z) + _away * Distance;
        // A little nearer the structure than halfway: its top as well as the roller stays in the picture.
        Focus.Position = Vector3.Lerp(roller + Vector3.UnitY, middle, 0.6f);
    }
}
