namespace Template.Scripts.Signal;

/// <summary>Marker of signal types: small value types fired on the <see cref="SignalBus"/>.</summary>
public interface ISignal
{
}
