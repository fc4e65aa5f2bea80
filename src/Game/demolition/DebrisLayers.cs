using Engine;

/// <summary>
/// The layers of collection: debris pieces live on "Debris" and the vehicle carries one trigger on "Collector",
/// which meets nothing but debris. A piece's trigger relay therefore hears only the collector.
/// </summary>
public static class DebrisLayers
{
    public const int Debris = 8;
    public const int Collector = 9;

    public const string DebrisName = "Debris";
    public const string CollectorName = "Collector";

    /// <summary>Names the two layers (project-wide) and sets this world's matrix so the collector meets only debris.</summary>
    public static void Configure()
    {
        Layers.SetName(Debris, DebrisName);
        Layers.SetName(Collector, CollectorName);
        for (var layer = 0; layer < 32; layer++)
        {
            Physics.SetLayerCollision(Collector, layer, layer == Debris);
        }
    }
}
