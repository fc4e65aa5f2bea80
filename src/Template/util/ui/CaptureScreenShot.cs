using Engine;

namespace _Project.Utils;

/// <summary>A development helper that scenes may carry; it does nothing in the game (screenshots come from the command line).</summary>
public class CaptureScreenShot : Behaviour
{
}
