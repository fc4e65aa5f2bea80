// Checks that a 540x960 screenshot of the demo scene shows a scene: many colours, sky and ground differ, UI drawn.
// Run: dotnet run .ci/check-screenshot.cs -- FILE.png
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: check-screenshot FILE.png (the file must exist)");
    return 2;
}

var (width, height, rgba) = Png.Read(args[0]);
var failures = new List<string>();
// The sample regions below are fixed pixel positions in a 540x960 picture. In another size they
// would cover other parts of the scene or run past the array, so a wrong size is recorded here and
// the colour checks are skipped.
if (width != 540 || height != 960)
{
    failures.Add($"size is {width}x{height}, not 540x960");
}

var colours = new HashSet<int>();
for (var i = 0; i < rgba.Length; i += 4)
{
    // Each channel keeps its top 5 bits, so tiny shading differences count as one colour and at
    // most 32,768 keys exist. Example: (255, 128, 7) gives 31, 16 and 0, packed as 31744 + 512 + 0
    // = 32256. Alpha is left out.
    colours.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3);
}

(double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
{
    // The rectangle is half-open: x1 and y1 are not read. It must hold at least one pixel, as the
    // sums are divided by n. The sky region is 240 x 35 = 8,400 pixels.
    double r = 0, g = 0, b = 0;
    var n = 0;
    for (var y = y0; y < y1; y++)
    {
        for (var x = x0; x < x1; x++)
        {
            var i = (y * width + x) * 4;
            r += rgba[i];
            g += rgba[i + 1];
            b += rgba[i + 2];
            n++;
        }
    }

    return (r / n, g / n, b / n);
}

// Straight-line distance in RGB, from 0 to about 442. A difference of 35 in all three channels
// gives about 60.6, just over the sky and ground limit.
static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
    Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

if (failures.Count == 0)
{
    var sky = Mean(150, 200, 390, 235);
    var ground = Mean(235, 775, 305, 825);
    var panel = Mean(38, 140, 62, 160);
    var button = Mean(150, 690, 200, 720);
    Console.WriteLine($"distinct colours {colours.Count}; sky {Fmt(sky)}; ground {Fmt(ground)}; panel {Fmt(panel)}; button {Fmt(button)}");
    if (colours.Count < 300)
    {
        failures.Add($"only {colours.Count} distinct colours: the scene is not drawn");
    }

    if (Distance(sky, ground) < 60)
    {
        failures.Add("sky and ground look the same");
    }

    if (!(sky.B > sky.R + 30))
    {
        failures.Add("the sky is not blue");
    }

    if (!(ground.G > ground.B + 20))
    {
        failures.Add("the ground is not green");
    }

    // Darkness alone would let a dark sky pass for the panel, so the region must also stand well
    // apart from the sky's mean.
    if (!(panel.R + panel.G + panel.B < 3 * 110 && Distance(panel, sky) > 80))
    {
        failures.Add("the UI panel is missing");
    }

    if (!(button.R > 200 && button.B < 90))
    {
        failures.Add("the orange button is missing");
    }
}

foreach (var f in failures)
{
    Console.Error.WriteLine($"error: {f}");
}

Console.WriteLine(failures.Count == 0 ? "screenshot check passed" : "screenshot check failed");
return failures.Count == 0 ? 0 : 1;

static string Fmt((double R, double G, double B) c) => $"({c.R:0},{c.G:0},{c.B:0})";

/// <summary>Reads 8-bit RGB or RGBA non-interlaced PNG files (what the game writes).</summary>
static class Png
{
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var pos = 8;
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so the
            // body starts 8 bytes in.
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 6 && body[9] != 2) || body[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit RGB/RGBA non-interlaced PNG files are read");
                }

                colourType = body[9];
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies are consecutive pieces of one zlib stream and must be joined in
                // file order before unpacking.
                idat.Write(body);
            }

            // The 12 covers length, type and checksum. From position 8, the 13-byte IHDR body
            // leads to the next chunk at 33.
            pos += 12 + length;
        }

        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row has one filter byte before its pixels: 540 RGBA pixels take 2,160 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        // Filters refer to bytes already restored, so rows go from top to bottom and bytes from
        // left to right.
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps modulo 256, as PNG filters require: 250 + 10 is stored as 4.
                pixels[y * stride + x] = (byte)v;
            }
        }

        if (channels == 4)
        {
            return (width, height, pixels);
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * 3];
            rgba[i * 4 + 1] = pixels[i * 3 + 1];
            rgba[i * 4 + 2] = pixels[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }

        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b; another tie order
    /// would corrupt the picture. For 10, 20, 12 the estimate is 18, the distances are 8, 2 and 6,
    /// and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
