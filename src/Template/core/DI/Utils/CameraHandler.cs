using Engine;
using Engine.Rendering;

namespace Template.Scripts.DI.Utils;

/// <summary>Sits on the scene's camera object and offers that camera to other components through injection.</summary>
public class CameraHandler : SingleMono
{
    [Get]
    public Camera? Camera;
}
