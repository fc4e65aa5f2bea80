using System.Numerics;
using Template.Scripts.DI;
using Template.Scripts.Signal;

namespace Template.Scripts.UI.Tutorial;

/// <summary>The accelerator hint of a first play.</summary>
public class ClickTutoralUi : InjectedMono
{
    /// <summary>The accelerator was pressed for the first time in the scene.</summary>
    public struct OnFirstGasClick : ISignal
    {
    }

    /// <summary>Shows or hides the hint.</summary>
    public struct ClickTutorialSignal : ISignal
    {
        public bool IsActive;
    }

    /// <summary>Shows or hides the hint at a world position.</summary>
    public struct ClickTutorialAnchorPositionSignal : ISignal
    {
        public bool IsActive;
        public Vector3 Position;
    }
}
