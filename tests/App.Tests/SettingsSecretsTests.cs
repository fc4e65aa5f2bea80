// The ad and attribution settings file: damaged or mistyped, it is reported with file, line and field, never its values.
using Engine;
using Engine.Desktop;
using Engine.Diagnostics;
using Sdk;
using global::App;

namespace App.Tests;

/// <summary>
/// Each test writes a damaged settings file into a folder of its own and reads back the complaints.
/// The typo test sends the same file through Validation.Run, which writes to a text writer, and
/// SdkSettings.Load, which logs, because each reports in its own way. It then searches everything
/// reported for pieces of the values. The second test checks how validation names fields that are
/// missing or of the wrong type.
/// </summary>
public sealed class SettingsSecretsTests : IDisposable
{
    private const string Key = "PtYgjmUhBel31iEl2hpChYgCfrL1spNxnyVmihA_2O76UMFxFkM_R5Kjp1vRt-1fjORS_6ilI8ihN5KXSc7Tvo";
    /// <summary>
    /// The search for leaked values covers just this list, so a value added to Settings has to be
    /// added here too.
    /// </summary>
    private static readonly string[] Secrets = [Key, "c8fd7bc921ca9425", "f5937cfa221ab1dc", "3f3a5651f7e3bc4b", "5dnsipzz5fk2"];

    /// <summary>
    /// With two dollar signs, {{Key}} is filled in while single braces stay as JSON.
    /// </summary>
    private static readonly string Settings = $$"""
        {
          "sdk": {
            "adSdkKey": "{{Key}}",
            "interstitialAdUnitId": "c8fd7bc921ca9425",
            "rewardedAdUnitId": "f5937cfa221ab1dc",
            "bannerAdUnitId": "3f3a5651f7e3bc4b",
            "attributionAppToken": "5dnsipzz5fk2"
          }
        }
        """;

    /// <summary>
    /// Only a path; each test creates the folder itself, which is why Dispose checks that it
    /// exists.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// The first four rows break the JSON syntax; the last three leave it readable with a value of
    /// the wrong form. The lost-character row drops the one at index 40, so Key must be longer than
    /// that. The test tells the two groups apart by the row's name.
    /// </summary>
    public static TheoryData<string, string, string> Typos() => new()
    {
        // what the typo does, the text replaced, its replacement; the expected place in the report
        { "closing quote of the key dropped", Key + "\",", Key + "," },
        { "comma after an ad unit dropped", "c8fd7bc921ca9425\",", "c8fd7bc921ca9425\"" },
        { "colon typed as a semicolon", "\"rewardedAdUnitId\":", "\"rewardedAdUnitId\";" },
        { "opening quote of the token dropped", "\"5dnsipzz5fk2\"", "5dnsipzz5fk2\"" },
        { "one character of the key lost", Key, Key[..40] + Key[41..] },
        { "a capital in an ad unit", "3f3a5651f7e3bc4b", "3Fc1626e53a13043" },
        { "a dash in the token", "5dnsipzz5fk2", "5dnsip-z5fk2" },
    };

    // Regression: a one-character typo printed the key, the three ad-unit ids and the app token in the parse error.
    [Theory]
    [MemberData(nameof(Typos))]
    public void A_typo_is_reported_with_its_place_and_no_value_reaches_any_output(string typo, string text, string replacement)
    {
        // Replace returns the text unchanged when it finds nothing, so without this check a stale
        // row would test an undamaged file.
        Assert.Contains(text, Settings);
        var damaged = Settings.Replace(text, replacement, StringComparison.Ordinal);
        Directory.CreateDirectory(_temp);
        var path = Path.Combine(_temp, GameSession.SettingsFileName);
        File.WriteAllText(path, damaged);

        var output = new StringWriter();
        var code = Validation.Run(RollerGame.Description, _temp, output);
        var capture = new CaptureSink();
        var log = new Logger();
        log.AddSink(capture);
        SdkSettings.Load(path, log);

        var validateLines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The folder holds nothing but the settings file, so validation may complain of other
        // things as well; only lines about this file are kept.
        var settingsLines = validateLines.Where(l => l.StartsWith(GameSession.SettingsFileName + ":", StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal(1, code);
        Assert.NotEmpty(settingsLines);
        // A new row that leaves the JSON readable must be named here, or the test will expect a
        // line and column for it.
        var malformed = typo is not ("one character of the key lost" or "a capital in an ad unit" or "a dash in the token");
        if (malformed)
        {
            Assert.Matches(@"line \d+, column \d+", settingsLines[0]);
            Assert.Matches(@"line \d+, column \d+", warning.Message);
        }
        else
        {
            // In readable JSON the place is given by section, not by line and column.
            Assert.Contains(": sdk: ", settingsLines[0]);
        }

        foreach (var line in validateLines.Append(warning.Message))
        {
            foreach (var secret in Secrets)
            {
                // Any run of eight characters of a value would give part of it away.
                for (var at = 0; at + 8 <= secret.Length; at++)
                {
                    // The last window ends exactly at the value's end: a value of 12 characters
                    // gives five windows, starting at 0 to 4.
                    Assert.DoesNotContain(secret.Substring(at, 8), line, StringComparison.Ordinal);
                }
            }
        }
    }

    [Fact]
    public void Missing_fields_and_values_that_are_not_strings_are_named()
    {
        Directory.CreateDirectory(_temp);
        // Leaves out rewardedAdUnitId and gives interstitialAdUnitId a number, one case for each
        // of the two messages expected below.
        File.WriteAllText(Path.Combine(_temp, GameSession.SettingsFileName), $$"""{ "sdk": { "adSdkKey": "{{Key}}", "interstitialAdUnitId": 12, "bannerAdUnitId": "3fc1626e53a13043", "attributionAppToken": "" } }""");

        var output = new StringWriter();
        Validation.Run(RollerGame.Description, _temp, output);

        var text = output.ToString();
        Assert.Contains("settings.json: sdk: rewardedAdUnitId: missing", text);
        Assert.Contains("settings.json: sdk: interstitialAdUnitId: not a string", text);
        Assert.DoesNotContain("attributionAppToken", text);
        // Looks for the key's first eight characters, so a shortened quotation of it fails too.
        Assert.DoesNotContain(Key[..8], text);
    }
}
