using Engine;
using Engine.Dynamics;

/// <summary>
/// The layers of collection. Debris pieces live on "Debris"; the vehicle carries one trigger on "Collector", which
/// meets nothing but debris; every other trigger of a level (drive-through and collection zones, demolition
/// triggers, kill volumes) lives on "Zones", which meets everything but debris. A piece's trigger relay therefore
/// hears only the collector.
/// </summary>
public static class DebrisLayers
{
    public const int Debris = 8;
    public const int Collector = 9;
    public const int Zones = 10;

    public const string DebrisName = "Debris";
    public const string CollectorName = "Collector";
    public const string ZonesName = "Zones";

    /// <summary>Names the three layers (project-wide) and sets this world's matrix for them.</summary>
    public static void Configure()
    {
        Layers.SetName(Debris, DebrisName);
        Layers.SetName(Collector, CollectorName);
        Layers.SetName(Zones, ZonesName);
        for (var layer = 0; layer < 32; layer++)
        {
            Physics.SetLayerCollision(Collector, layer, layer == Debris);
            Physics.SetLayerCollision(Zones, layer, layer != Debris && layer != Collector);
        }
    }
}
