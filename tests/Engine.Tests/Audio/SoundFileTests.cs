/*
 * Writes sound files into a temporary asset folder and reads them back through AssetRegistry,
 * which finds a clip by its file name without the extension. Wave and Shorts build WAV bytes in
 * memory, so a test can choose the format, channels and bit depth, or spoil the file on purpose;
 * the Ogg Vorbis case copies a fixture. Each test writes its file first and then makes the
 * registry. The folder belongs to one test case and is deleted by Dispose.
 */
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Scenes;

namespace Engine.Tests.Audio;

// Clips read from the asset folder's sound files: WAV layouts mixed to mono, Ogg Vorbis, and files that are refused.
public class SoundFileTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("sound-files-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>A RIFF WAVE file of the given format code, with <paramref name="data"/> as its samples.</summary>
    internal static byte[] Wave(int format, int channels, int rate, int bits, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows its own 8 bytes: 4 for "WAVE", 24 for the format
        // chunk, 8 for the data chunk's header, then the samples.
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame: 16-bit stereo at 22050 Hz gives 88200 and
        // 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    private static byte[] Shorts(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    [Theory]
    // 16-bit stereo: left and right are averaged.
    [InlineData(1, 2, 22050, 16, new[] { 0.5f, 0f })]
    // 8-bit mono: 128 is silence.
    [InlineData(1, 1, 8000, 8, new[] { 0f, 0.5f })]
    // 32-bit float mono.
    [InlineData(3, 1, 48000, 32, new[] { 0.25f, -1f })]
    public void A_wav_file_in_the_sounds_folder_is_a_clip_by_name_mixed_to_mono(int format, int channels, int rate, int bits, float[] expected)
    {
        // 16-bit samples scale by about 32768, so 16384 is 0.5: the first stereo pair averages to
        // 0.5, the second (0.5 and -0.5) to 0. In 8 bits, 192 is (192 - 128) / 128 = 0.5. Floats
        // keep their value.
        var data = (format, bits) switch
        {
            (1, 16) => Shorts(16384, 16384, 16384, -16384),
            (1, 8) => new byte[] { 128, 192 },
            _ => new[] { 0.25f, -1f }.SelectMany(BitConverter.GetBytes).ToArray(),
        };
        Directory.CreateDirectory(Path.Combine(_root.FullName, "sounds"));
        File.WriteAllBytes(Path.Combine(_root.FullName, "sounds", "beep.wav"), Wave(format, channels, rate, bits, data));

        var registry = new AssetRegistry(_root.FullName);
        var clip = registry.GetClip("beep");

        Assert.NotNull(clip);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected, clip.Samples, (a, b) => MathF.Abs(a - b) < 1e-3f);
        // A second request must return the same object, not a clip decoded again; NameOf then
        // leads from that object back to its name.
        Assert.Same(clip, registry.GetClip("beep"));
        Assert.Equal("beep", registry.NameOf(clip));
    }

    [Theory]
    [InlineData("noise", "not a WAV (RIFF WAVE) or Ogg Vorbis file")]
    [InlineData("adpcm", "unsupported sample format 2")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("fake-ogg", "not a readable Ogg Vorbis file")]
    public void A_file_that_is_not_a_readable_sound_is_reported_with_its_path_and_why(string kind, string reason)
    {
        // Each file fails at a different step. The adpcm header is well formed but carries format
        // code 2. Cutting at 36 bytes keeps the RIFF header (12) and the format chunk (24) and
        // ends just before "data". The fake Ogg has the right first four bytes and nothing to
        // decode; its .wav name shows that the content decides the kind.
        var bytes = kind switch
        {
            "noise" => Encoding.ASCII.GetBytes("this is text, not sound"),
            "adpcm" => Wave(2, 1, 22050, 4, new byte[8]),
            "no-data" => Wave(1, 1, 22050, 16, [])[..36],
            _ => Encoding.ASCII.GetBytes("OggS and then nothing of a real stream"),
        };
        Directory.CreateDirectory(Path.Combine(_root.FullName, "sounds"));
        File.WriteAllBytes(Path.Combine(_root.FullName, "sounds", "bad.wav"), bytes);

        var registry = new AssetRegistry(_root.FullName);
        // GetClip answers a bad file with null and no exception; Find gives the reason as well.
        Assert.Null(registry.GetClip("bad"));
        Assert.Null(registry.Find(typeof(AudioClip), "bad", out var problem));
        Assert.Contains("sounds/bad.wav", problem);
        Assert.Contains(reason, problem);
        Assert.Null(registry.Find(typeof(AudioClip), "missing", out problem));
        Assert.Contains("no audio clip named 'missing'", problem);
    }

    [Fact]
    public void An_ogg_vorbis_file_decodes_to_its_length_and_loudness()
    {
        // Fixtures/tone.ogg: 0.1 s of a 440 Hz tone at half scale, 22,050 Hz, the same on both channels.
        Directory.CreateDirectory(Path.Combine(_root.FullName, "sounds"));
        // The fixture is read from the test's output folder, so the build has to copy it there.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"), Path.Combine(_root.FullName, "sounds", "tone.ogg"));

        var clip = new AssetRegistry(_root.FullName).GetClip("tone");

        Assert.NotNull(clip);
        Assert.Equal(22050, clip.SampleRate);
        // Vorbis is lossy, hence ranges. Stereo samples taken as mono would last 0.2 s, and
        // channels added instead of averaged would peak near 1.
        Assert.InRange(clip.Length, 0.09f, 0.11f);
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.4f, 0.6f);
    }

    [Fact]
    public void A_clip_made_in_code_wins_over_a_file_of_the_same_name()
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "sounds"));
        File.WriteAllBytes(Path.Combine(_root.FullName, "sounds", "hum.wav"), Wave(1, 1, 22050, 16, Shorts(1000)));
        var registry = new AssetRegistry(_root.FullName);
        var made = new AudioClip("hum", new float[10]);
        // The clip is registered after the file is in place but before the first GetClip, so both
        // could answer to "hum".
        registry.RegisterClip("hum", () => made);
        Assert.Same(made, registry.GetClip("hum"));
    }
}
