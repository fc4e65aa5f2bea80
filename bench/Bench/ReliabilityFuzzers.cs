using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Preferences;

namespace Bench;

/// <summary>
/// The fuzz cases of the reliability run. Each case is made from the run's seed and its number alone, so a failing
/// case can be made again; it writes its file into the work folder, reads it the way the game does, checks what
/// must hold and removes what it made.
/// </summary>
internal sealed partial class ReliabilityFuzzers
{
    private static readonly string[] GameKeys = ["CurrentScene", "TotalFinishedScenes", "ShowTutorial", "PlayerMoney", "Haptic", "WonScene", "Desktop.Volume"];

    private static readonly JsonSerializerOptions PlainKeys = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] Tokens = ["{", "}", "[", "]", "\"", ":", ",", ",,", "0", "-", "1e999", "2147483648", "-2147483649", "0x1", "true", "null", "\\u0000", "\\ud800", "\\", "\u001b[2J", "/*", "//", "\uFEFF", "\r\n", " "];

    private readonly string _folder;
    private readonly int _seed;

    public ReliabilityFuzzers(string root, int seed)
    {
        _folder = Path.Combine(root, "fuzz");
        Directory.CreateDirectory(_folder);
        _seed = seed;
    }

    // A fixed mix of the seed, the part and the case (HashCode's differs from process to process).
    private Random Rng(long i, int part) => new(unchecked((int)(((((long)_seed * 1_000_003) + part) * 2_654_435_761) + (i * 40_503))));

    /// <summary>
    /// One preferences file: an edited but valid one (its values must load, no warning), a damaged one (one warning,
    /// the file kept aside byte for byte) or noise. Either way the store then saves and reads back, and its warning
    /// is printable and short.
    /// </summary>
    public void PreferencesCase(long i, Tally tally)
    {
        var rng = Rng(i, 1);
        var (bytes, expected) = PreferencesFile(rng);
        var path = Path.Combine(_folder, PreferencesStore.FileName);
        File.WriteAllBytes(path, bytes);
        var capture = new CaptureSink();
        var log = new Logger();
        log.AddSink(capture);
        try
        {
            var store = new PreferencesStore(path, log);
            var warnings = capture.Messages(LogLevel.Warning);
            if (warnings.Count > 1 || capture.Messages(LogLevel.Error).Count > 0)
            {
                tally.Fail($"case {i}: {warnings.Count} warnings and errors for one file");
            }

            foreach (var w in warnings)
            {
                if (w.Length > 2_000 || w.Any(char.IsControl))
                {
                    tally.Fail($"case {i}: a warning of {w.Length} characters, or with control characters");
                }
            }

            var kept = Directory.GetFiles(_folder, PreferencesStore.FileName + ".damaged-*");
            if (expected is not null && (warnings.Count > 0 || !Same(expected, store.Values)))
            {
                tally.Lost($"case {i}: a valid file did not load its values ({ReliabilityBench.Short(Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(bytes.Length, 80))))})");
            }
            else if (warnings.Count == 1)
            {
                if (kept.Length != 1 || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept[0])))
                {
                    tally.Lost($"case {i}: a damaged file was not kept whole ({ReliabilityBench.Short(warnings[0])})");
                }
            }
            else if (kept.Length != 0)
            {
                tally.Fail($"case {i}: a file was set aside without a warning");
            }

            store.SetInt("Fuzz", (int)i);
            if (new PreferencesStore(path, new Logger()).GetInt("Fuzz") != (int)i)
            {
                tally.Fail($"case {i}: a value saved after loading did not read back");
            }
        }
        finally
        {
            foreach (var file in Directory.GetFileSystemEntries(_folder))
            {
                File.Delete(file);
            }
        }
    }

    private static bool Same(Dictionary<string, int> expected, IReadOnlyDictionary<string, int> actual)
    {
        if (expected.Count != actual.Count)
        {
            return false;
        }

        foreach (var (key, value) in expected)
        {
            if (!actual.TryGetValue(key, out var v) || v != value)
            {
                return false;
            }
        }

        return true;
    }

    // The file and, when it is valid, the values it must load as.
    private static (byte[] Bytes, Dictionary<string, int>? Expected) PreferencesFile(Random rng)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = rng.Next(0, 9);
        for (var k = 0; k < count; k++)
        {
            values[Key(rng)] = Value(rng);
        }

        // Values the store must load; with a key of hundreds of thousands of characters a file may be valid and
        // still too large to keep, and only the read-back check holds for it.
        var valid = Format(values, rng);
        var ordinary = values.Keys.All(k => k.Length < 1_000);
        var kind = rng.Next(200);
        return kind switch
        {
            < 80 => (valid, ordinary ? values : null),
            < 160 => (Mutate(valid, rng), null),
            < 180 => (Garbage(rng), null),
            < 199 => (Noise(rng), null),
            _ => (AtTheCap(rng, out var fits), fits ? new Dictionary<string, int>() : null),
        };
    }

    private static string Key(Random rng)
    {
        if (rng.Next(10) < 6)
        {
            return GameKeys[rng.Next(GameKeys.Length)];
        }

        var length = rng.Next(200) == 0 ? rng.Next(10_000, 300_000) : rng.Next(0, 40);
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            switch (rng.Next(8))
            {
                case 0:
                    sb.Append((char)rng.Next(0, 0x20));
                    break;
                case 1:
                    sb.Append((char)rng.Next(0x7F, 0xA0));
                    break;
                case 2:
                    sb.Append((char)rng.Next(0xA0, 0xD800));
                    break;
                case 3:
                    sb.Append(char.ConvertFromUtf32(rng.Next(0x1F300, 0x1F600)));
                    break;
                case 4:
                    sb.Append("\"\\/"[rng.Next(3)]);
                    break;
                default:
                    sb.Append((char)rng.Next(0x20, 0x7F));
                    break;
            }
        }

        return sb.ToString();
    }

    private static int Value(Random rng) => rng.Next(6) switch
    {
        0 => int.MaxValue,
        1 => int.MinValue,
        2 => 0,
        3 => rng.Next(-5, 20),
        _ => rng.Next(int.MinValue, int.MaxValue),
    };

    // A valid file as an editor might leave it: a byte-order mark, any spacing, Windows line ends, a trailing comma.
    private static byte[] Format(Dictionary<string, int> values, Random rng)
    {
        var newline = rng.Next(5) == 0 ? "\r\n" : "\n";
        var indent = new string(' ', rng.Next(0, 5));
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in values)
        {
            sb.Append(first ? string.Empty : ",").Append(newline).Append(indent);
            sb.Append(JsonSerializer.Serialize(key, rng.Next(2) == 0 ? PlainKeys : JsonSerializerOptions.Default));
            sb.Append(rng.Next(3) == 0 ? " : " : ": ").Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            first = false;
        }

        if (values.Count > 0 && rng.Next(3) == 0)
        {
            sb.Append(',');
        }

        sb.Append(newline).Append('}').Append(rng.Next(2) == 0 ? newline : string.Empty);
        var text = Encoding.UTF8.GetBytes(sb.ToString());
        return rng.Next(3) == 0 ? [0xEF, 0xBB, 0xBF, .. text] : text;
    }

    private static byte[] Mutate(byte[] bytes, Random rng)
    {
        var list = new List<byte>(bytes);
        var edits = rng.Next(1, 5);
        for (var e = 0; e < edits; e++)
        {
            var at = list.Count == 0 ? 0 : rng.Next(list.Count);
            switch (rng.Next(7))
            {
                case 0 when list.Count > 0:
                    list[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when list.Count > 0:
                    list[at] = (byte)rng.Next(256);
                    break;
                case 2 when list.Count > 0:
                    list.RemoveRange(at, Math.Min(rng.Next(1, 9), list.Count - at));
                    break;
                case 3:
                    list.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)]));
                    break;
                case 4 when list.Count > 0:
                    var length = Math.Min(rng.Next(1, 40), list.Count - at);
                    list.InsertRange(at, list.GetRange(at, length));
                    break;
                case 5:
                    list.RemoveRange(at, list.Count - at);
                    break;
                default:
                    var noise = new byte[rng.Next(1, 9)];
                    rng.NextBytes(noise);
                    list.InsertRange(at, noise);
                    break;
            }
        }

        return [.. list];
    }

    private static byte[] Garbage(Random rng)
    {
        var sb = new StringBuilder();
        if (rng.Next(20) == 0)
        {
            var depth = rng.Next(100, 20_000);
            var open = rng.Next(2) == 0 ? "[" : "{\"a\":";
            for (var d = 0; d < depth; d++)
            {
                sb.Append(open);
            }

            return Encoding.UTF8.GetBytes(sb.ToString());
        }

        var count = rng.Next(0, 200);
        for (var t = 0; t < count; t++)
        {
            sb.Append(Tokens[rng.Next(Tokens.Length)]);
        }

        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static byte[] Noise(Random rng)
    {
        var bytes = new byte[rng.Next(0, 1024)];
        rng.NextBytes(bytes);
        return bytes;
    }

    // An empty object padded with spaces to the size cap or one byte past it.
    private static byte[] AtTheCap(Random rng, out bool fits)
    {
        fits = rng.Next(2) == 0;
        var bytes = new byte[PreferencesStore.MaxFileBytes + (fits ? 0 : 1)];
        bytes.AsSpan().Fill((byte)' ');
        bytes[0] = (byte)'{';
        bytes[^1] = (byte)'}';
        return bytes;
    }
}
