using Template.Scripts.Signal;

namespace _Project.Scripts;

/// <summary>Fired when a booster starts (true) and when its time has run out (false).</summary>
public struct OnBoosterSignal : ISignal
{
    public bool IsEnabled;
}
