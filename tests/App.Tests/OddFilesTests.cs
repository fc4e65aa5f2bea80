// The game's files as a hostile or careless machine leaves them: a named pipe or a link to an endless device in a
// file's place is refused by every reader with a clear line instead of hanging or filling the memory, and every JSON
// file the game reads may start with a byte-order mark and end its lists with a comma.
using System.Text;
using Engine;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;
using Game.Tests.TestSupport;
using Template.Scripts.Savable;
using global::App;
using static Game.Tests.TestSupport.SourceTree;

namespace App.Tests;

[Collection("ProcessStatics")]
public sealed class OddFilesTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "odd-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    public static TheoryData<string, string> NotRegular()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "settings.json", "a scene file", "the save file", "the recording to replay", "the --record target" })
        {
            data.Add(reader, "a named pipe");
            data.Add(reader, "a link to /dev/zero");
        }

        return data;
    }

    // Regression: settings.json or a scene linked to /dev/zero ran --validate and the game out of memory (exit 134);
    // a named pipe as a scene, the save file, a recording or the --record target hung the run until it was killed.
    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task A_file_that_is_not_a_regular_file_is_refused_with_a_clear_line(string reader, string what)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A scene linked to a device outside the asset folder is refused for the link before it is looked at.
        var kind = what == "a named pipe" ? "it is a named pipe, not a regular file"
            : reader == "a scene file" ? "a link that leads outside the asset folder; it is not read"
            : "it is a device, not a regular file";
        var text = await Task.Run(() => Read(reader, what)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains(kind, text, StringComparison.Ordinal);
    }

    // Regression: a byte-order mark counted as damage (the preferences were reset, a scene did not load).
    [Fact]
    public void Every_json_file_may_start_with_a_byte_order_mark_and_end_a_list_with_a_comma()
    {
        var assets = Path.Combine(_temp, "assets");
        CopyFolder(ShippedAssets(), assets);
        var edited = 0;
        foreach (var file in Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories))
        {
            var json = File.ReadAllText(file).TrimEnd();
            Assert.EndsWith("}", json);
            var body = json[..^1].TrimEnd();
            File.WriteAllText(file, body.EndsWith('{') ? json : body + ",\n}\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            edited++;
        }

        Assert.True(edited > 5);
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferencesStore.FileName), "{ \"CurrentScene\": 2, \"PlayerMoney\": 340, }", new UTF8Encoding(true));

        var (validate, checkLines, _) = Run("--validate", "--assets", assets);
        Assert.Equal(0, validate);
        Assert.EndsWith("no problems", checkLines[^1]);

        var (code, _, error) = Run("--headless", "--frames", "30", "--assets", assets, "--data-dir", data);
        Assert.Equal(string.Empty, error);
        Assert.Equal(0, code);
        var store = new PreferencesStore(Path.Combine(data, PreferencesStore.FileName), new Logger());
        Assert.Equal(2, store.GetInt("CurrentScene"));
        Assert.Equal(340, store.GetInt("PlayerMoney"));
    }

    // What the reader says about the odd file, output and error together.
    private string Read(string reader, string what)
    {
        var assets = Path.Combine(_temp, "assets");
        switch (reader)
        {
            case "settings.json":
            {
                CopyFolder(ShippedAssets(), assets);
                Make(Path.Combine(assets, GameSession.SettingsFileName), what);
                var (code, lines, error) = Run("--validate", "--assets", assets);
                Assert.Equal(1, code);
                return string.Join('\n', lines) + error;
            }

            case "a scene file":
            {
                CopyFolder(ShippedAssets(), assets);
                Make(Path.Combine(assets, "scenes", "level-1.json"), what);
                var (code, lines, error) = Run("--validate", "--assets", assets);
                Assert.Equal(1, code);
                return string.Join('\n', lines) + error;
            }

            case "the save file":
            {
                var path = Path.Combine(_temp, "save.bin");
                Directory.CreateDirectory(_temp);
                Make(path, what);
                using var host = new HeadlessHost();
                host.Engine.MakeCurrent();
                Assert.Empty(new DotNetReadFileInterface().ReadBytes(path));
                Assert.False(File.Exists(path) || Directory.Exists(path));
                return Assert.Single(host.Errors);
            }

            case "the recording to replay":
            {
                var path = Path.Combine(_temp, "session.rrrec");
                Directory.CreateDirectory(_temp);
                Make(path, what);
                var (result, output, error) = RecordedRun.Replay(path);
                Assert.Equal(2, result.ExitCode);
                return output + error;
            }

            case "the --record target":
            {
                var path = Path.Combine(_temp, "session.rrrec");
                Directory.CreateDirectory(_temp);
                Make(path, what);
                var (code, lines, error) = Run("--headless", "--frames", "5", "--record", path, "--data-dir", Path.Combine(_temp, "data"));
                Assert.Equal(2, code);
                return string.Join('\n', lines) + error;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(reader), reader, "no such reader");
        }
    }

    private static void Make(string path, string what)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        if (what == "a named pipe")
        {
            Assert.Equal(0, NamedPipes.Make(path));
        }
        else
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }
    }

    private static (int Code, string[] Lines, string Error) Run(params string[] args)
    {
        RecordedRun.ResetProcessStatics();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = RollerGame.Run(args, output, error);
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
