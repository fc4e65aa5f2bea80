using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Reads sound files into clips: RIFF WAVE (PCM of 8, 16, 24 or 32 bits, or 32-bit float) and Ogg Vorbis. Clips are
/// mono, so every channel is mixed down. A file that is not one of these, or is cut short, gives a reason instead.
/// </summary>
public static class SoundFiles
{
    /// <summary>The extensions looked for, in that order, when a clip is named without one.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg"];

    /// <summary>Longest clip read from a file, in seconds: a longer file is refused rather than held in memory.</summary>
    public const int MaximumSeconds = 600;

    /// <summary>Decodes the bytes of a WAV or OGG file (chosen by its content, not its name) into a clip called <paramref name="name"/>.</summary>
    public static AudioClip? Decode(string name, byte[] bytes, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && Tag(bytes, 0) == "RIFF" && Tag(bytes, 8) == "WAVE")
        {
            return DecodeWave(name, bytes, out reason);
        }

        if (bytes.Length >= 4 && Tag(bytes, 0) == "OggS")
        {
            return DecodeVorbis(name, bytes, out reason);
        }

        reason = "not a WAV (RIFF WAVE) or Ogg Vorbis file";
        return null;
    }

    private static string Tag(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    private static AudioClip? DecodeWave(string name, byte[] b, out string? reason)
    {
        reason = null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = Tag(b, at);
            var size = BitConverter.ToUInt32(b, at + 4);
            var body = at + 8;
            if (size > (uint)(b.Length - body))
            {
                // A data chunk whose size runs past the end (a writer that never went back to fill it in) keeps what is there.
                size = (uint)(b.Length - body);
            }

            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                if (format == 0xFFFE && size >= 40)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    format = BitConverter.ToUInt16(b, body + 24);
                }
            }
            else if (id == "data")
            {
                if (channels == 0)
                {
                    reason = "the data chunk comes before the format chunk";
                    return null;
                }

                return Pcm(name, b.AsSpan(body, (int)size), format, channels, rate, bits, out reason);
            }

            at = body + (int)size + (int)(size & 1);
        }

        reason = "no data chunk";
        return null;
    }

    private static AudioClip? Pcm(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, out string? reason)
    {
        reason = null;
        var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        var ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
        {
            reason = $"unsupported sample format {format} with {bits} bits (PCM of 8, 16, 24 or 32 bits, or 32-bit float)";
            return null;
        }

        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            reason = $"unsupported layout: {channels} channels at {rate} Hz";
            return null;
        }

        var frameBytes = bits / 8 * channels;
        var frames = data.Length / frameBytes;
        if (frames > (long)MaximumSeconds * rate)
        {
            reason = $"longer than {MaximumSeconds} s";
            return null;
        }

        var samples = new float[frames];
        var bytesPerSample = bits / 8;
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice(f * frameBytes + c * bytesPerSample, bytesPerSample);
                sum += ieee ? BitConverter.ToSingle(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BitConverter.ToInt16(s) / 32768f,
                    24 => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648f,
                    _ => BitConverter.ToInt32(s) / 2147483648f,
                };
            }

            samples[f] = sum / channels;
        }

        return new AudioClip(name, samples, rate);
    }

    private static AudioClip? DecodeVorbis(string name, byte[] bytes, out string? reason)
    {
        reason = null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || rate < 1000)
            {
                reason = $"unsupported layout: {channels} channels at {rate} Hz";
                return null;
            }

            var mono = new List<float>(checked((int)Math.Min(reader.TotalSamples, (long)MaximumSeconds * rate)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i + channels <= read; i += channels)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++)
                    {
                        sum += buffer[i + c];
                    }

                    mono.Add(sum / channels);
                }

                if (mono.Count > (long)MaximumSeconds * rate)
                {
                    reason = $"longer than {MaximumSeconds} s";
                    return null;
                }
            }

            if (mono.Count == 0)
            {
                reason = "no sound in the Ogg file";
                return null;
            }

            return new AudioClip(name, mono.ToArray(), rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            reason = $"not a readable Ogg Vorbis file ({e.Message})";
            return null;
        }
    }
}
