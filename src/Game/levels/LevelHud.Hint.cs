using Engine;
using Engine.UI;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The start menu's line under "TAP TO START": it names what the level asks for, drive-through gates or collection
/// zones, found once the whole level stands (the HUD is built before the rest of the level).
/// </summary>
public sealed class StartHint : Behaviour
{
    public const string Gates = "Drive through the gates, mind the walls";
    public const string Zones = "Crush the buildings, fill the zones";
    public const string GatesAndZones = "Pass the gates and fill the zones";

    protected override void OnFirstFrame()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.Value = For(SceneObject.FindFirst<WinZone>() is not null, SceneObject.FindFirst<TriggerWin>() is not null);
        }
    }

    /// <summary>The hint for a level with or without gates and collection zones; a level with neither gets the gates' line.</summary>
    public static string For(bool hasGates, bool hasZones) => (hasGates, hasZones) switch
    {
        (true, true) => GatesAndZones,
        (false, true) => Zones,
        _ => Gates,
    };
}
