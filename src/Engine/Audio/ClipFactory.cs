namespace Engine.Audio;

/// <summary>
/// Sound clips synthesised in code (no sound files ship with the game). Each is made once per process and shared:
/// a sound backend keeps one device copy per clip, and every level made its roller's hum and its crunches anew, so a
/// long session added copies for good. Shared clips are read only: never write into their samples.
/// </summary>
public static class ClipFactory
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> HumClip = new(MakeEngineHum);
    private static readonly Lazy<AudioClip> ClickClip = new(() => Tone("Click", 0.03f, 1800f, 0.6f, 80f));
    private static readonly Lazy<AudioClip> TickClip = new(() => Tone("Tick", 0.015f, 3200f, 0.4f, 200f));
    private static readonly Lazy<AudioClip> StartClip = new(() => Sweep("EngineStart", 0.9f, 30f, 60f, true));
    private static readonly Lazy<AudioClip> StopClip = new(() => Sweep("EngineStop", 0.7f, 60f, 20f, false));
    private static readonly Lazy<AudioClip> CoinClip = new(MakeCoin);
    private static readonly Lazy<AudioClip> CrunchClip = new(() => Breakage("Crunch", 0.35f, 70f, 0.15f, 9f, 0.4f, 0x2545F491u, grit: 0f));
    private static readonly Lazy<AudioClip> HeavyCrunchClip = new(() => Breakage("HeavyCrunch", 0.8f, 48f, 0.08f, 4.5f, 0.65f, 0x9E3779B9u, grit: 0.5f));
    private static readonly Lazy<AudioClip> LightCrunchClip = new(() => Breakage("LightCrunch", 0.18f, 120f, 0.35f, 18f, 0.2f, 0x68E31DA4u, grit: 0f));

    /// <summary>A low engine hum; a whole number of cycles of every partial, so it loops without a click.</summary>
    public static AudioClip EngineHum() => HumClip.Value;

    private static AudioClip MakeEngineHum()
    {
        // One second: every partial below is a whole number of hertz, so the clip ends where it starts.
        var n = Rate;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = 0.45f * MathF.Sin(MathF.Tau * 55f * t) + 0.25f * MathF.Sin(MathF.Tau * 110f * t) + 0.12f * MathF.Sin(MathF.Tau * 165f * t)
                + 0.08f * MathF.Sin(MathF.Tau * 330f * t) * MathF.Sin(MathF.Tau * 6f * t);
        }

        return new AudioClip("EngineHum", s, Rate);
    }

    public static AudioClip Click() => ClickClip.Value;

    public static AudioClip Tick() => TickClip.Value;

    /// <summary>A rising, sputtering start.</summary>
    public static AudioClip EngineStart() => StartClip.Value;

    /// <summary>A falling run-down.</summary>
    public static AudioClip EngineStop() => StopClip.Value;

    /// <summary>Two bright notes.</summary>
    public static AudioClip Coin() => CoinClip.Value;

    private static AudioClip MakeCoin()
    {
        var n = (int)(0.25f * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = t < 0.08f ? 988f : 1319f;
            var local = t < 0.08f ? t : t - 0.08f;
            s[i] = 0.5f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-local * 18f);
        }

        return new AudioClip("Coin", s, Rate);
    }

    /// <summary>A noise burst with a low thump: something breaking.</summary>
    public static AudioClip Crunch() => CrunchClip.Value;

    /// <summary>A big block giving way: a deep thump, a long gritty crumble and a tail of falling bits.</summary>
    public static AudioClip HeavyCrunch() => HeavyCrunchClip.Value;

    /// <summary>A small piece cracking: short, bright, little body.</summary>
    public static AudioClip LightCrunch() => LightCrunchClip.Value;

    /// <summary>
    /// Filtered noise (the lower <paramref name="smoothing"/>, the darker) over a decaying sine thump; with
    /// <paramref name="grit"/> the noise comes in crackles that thin out, as rubble settling after the break.
    /// </summary>
    private static AudioClip Breakage(string name, float seconds, float thumpHz, float smoothing, float decay, float thump, uint seed, float grit)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var low = 0f;
        var crackle = 1f;
        for (var i = 0; i < n; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            var noise = (seed / (float)uint.MaxValue) * 2f - 1f;
            low += (noise - low) * smoothing;
            var t = i / (float)Rate;
            if (grit > 0f && i % 256 == 0)
            {
                // Every ~12 ms a crackle starts or not, less often as the rubble settles.
                crackle = ((seed >> 8) & 0xFF) / 255f < MathF.Exp(-t * 3f) + 0.15f ? 1f : 1f - grit;
            }

            var body = (0.7f * low + 0.3f * noise) * MathF.Exp(-t * decay) * crackle;
            var boom = thump * MathF.Sin(MathF.Tau * thumpHz * t * (1f - 0.3f * t)) * MathF.Exp(-t * decay * 1.5f);
            s[i] = Math.Clamp(body + boom, -1f, 1f);
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Tone(string name, float seconds, float frequency, float volume, float decay)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = volume * MathF.Sin(MathF.Tau * frequency * t) * MathF.Exp(-t * decay);
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Sweep(string name, float seconds, float from, float to, bool rising)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var f = from + (to - from) * u;
            phase += MathF.Tau * f / Rate;
            var envelope = rising ? MathF.Min(1f, u * 4f) : 1f - u;
            var sputter = 0.6f + 0.4f * MathF.Sin(MathF.Tau * (rising ? 8f + 10f * u : 12f - 8f * u) * i / Rate);
            s[i] = 0.5f * envelope * sputter * (MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase));
        }

        return new AudioClip(name, s, Rate);
    }
}
