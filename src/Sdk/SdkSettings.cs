using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;

namespace Sdk;

/// <summary>
/// Build settings of the outside SDKs: the ad-mediation key, the three ad-unit ids and the attribution app token.
/// They come from the settings file, are never logged, and are checked against the forms the SDKs accept.
/// </summary>
public sealed partial class SdkSettings
{
    /// <summary>Ad-mediation SDK key: 86 characters of letters, digits, "-" and "_".</summary>
    public string AdSdkKey { get; init; } = string.Empty;

    /// <summary>Ad-unit id: 16 lower-case hexadecimal digits.</summary>
    public string InterstitialAdUnitId { get; init; } = string.Empty;

    public string RewardedAdUnitId { get; init; } = string.Empty;

    public string BannerAdUnitId { get; init; } = string.Empty;

    /// <summary>Attribution app token: 12 lower-case letters and digits (empty: attribution is not started).</summary>
    public string AttributionAppToken { get; init; } = string.Empty;

    public static bool IsValidAdSdkKey(string key) => KeyPattern().IsMatch(key);

    public static bool IsValidAdUnitId(string id) => AdUnitPattern().IsMatch(id);

    public static bool IsValidAppToken(string token) => TokenPattern().IsMatch(token);

    /// <summary>The settings fields, in file order.</summary>
    public static readonly string[] FieldNames = ["adSdkKey", "interstitialAdUnitId", "rewardedAdUnitId", "bannerAdUnitId", "attributionAppToken"];

    /// <summary>A settings file holds five short strings; a larger one is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads the "sdk" object of a settings file. A missing file gives empty settings; a damaged one gives empty
    /// settings and one warning naming the file and where it breaks (never its content).
    /// </summary>
    public static SdkSettings Load(string path, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var problems = new List<SceneProblem>();
        var settings = Read(path, path, problems, out var readable);
        if (!readable)
        {
            foreach (var p in problems)
            {
                log.Warning($"{p}; ads and attribution start without settings.");
            }

            return new SdkSettings();
        }

        foreach (var problem in settings.Problems())
        {
            log.Warning($"{path}: sdk: {problem}");
        }

        return settings;
    }

    /// <summary>
    /// Everything wrong with a settings file, as <c>--validate</c> reports it: malformed JSON (line and column), a
    /// missing or unknown field, a value that is not a string or not of its form. No value is ever quoted. A missing
    /// file is no problem: the game then starts its ads and attribution without settings.
    /// </summary>
    public static List<SceneProblem> Check(string path, string label)
    {
        var problems = new List<SceneProblem>();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return problems;
        }

        var settings = Read(path, label, problems, out var readable);
        if (!readable)
        {
            return problems;
        }

        foreach (var (field, reason) in settings.FieldProblems(requireAds: true))
        {
            // A field already reported as missing or not a string has no form to judge.
            if (!problems.Exists(p => p.Field == field))
            {
                problems.Add(new SceneProblem(label, "sdk", field, reason));
            }
        }

        return problems;
    }

    /// <summary>
    /// Parses the file; <paramref name="readable"/> is false (with one problem) when it cannot be read or is not JSON.
    /// Field-shape problems (missing, unknown, not a string) are added too; form problems are left to the caller.
    /// </summary>
    private static SdkSettings Read(string path, string label, List<SceneProblem> problems, out bool readable)
    {
        readable = false;
        byte[] bytes;
        switch (RegularFile.TryRead(path, MaxFileBytes, out bytes, out var problem))
        {
            case FileReadStatus.Missing:
                readable = true;
                return new SdkSettings();
            case FileReadStatus.Refused:
                problems.Add(new SceneProblem(label, string.Empty, string.Empty, RegularFile.KindOf(path) == FileKind.Folder ? "the settings file is a folder" : $"the settings file cannot be read: {problem}"));
                return new SdkSettings();
        }

        // The parser's own messages quote the text near the fault, which here is a secret: only the place is kept.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problems.Add(new SceneProblem(label, string.Empty, string.Empty, "the settings file is not UTF-8 text"));
            return new SdkSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(RegularFile.WithoutByteOrderMark(bytes), Options);
            readable = true;
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sdk", out var sdk) || sdk.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new SceneProblem(label, string.Empty, "sdk", "the settings file needs an \"sdk\" object"));
                return new SdkSettings();
            }

            foreach (var p in sdk.EnumerateObject())
            {
                if (Array.IndexOf(FieldNames, p.Name) < 0)
                {
                    problems.Add(new SceneProblem(label, "sdk", string.Empty, "an unknown field (the fields are " + string.Join(", ", FieldNames) + ")"));
                }
            }

            foreach (var name in FieldNames)
            {
                if (!sdk.TryGetProperty(name, out var v))
                {
                    problems.Add(new SceneProblem(label, "sdk", name, "missing"));
                }
                else if (v.ValueKind != JsonValueKind.String)
                {
                    problems.Add(new SceneProblem(label, "sdk", name, "not a string"));
                }
            }

            return new SdkSettings
            {
                AdSdkKey = Text(sdk, "adSdkKey"),
                InterstitialAdUnitId = Text(sdk, "interstitialAdUnitId"),
                RewardedAdUnitId = Text(sdk, "rewardedAdUnitId"),
                BannerAdUnitId = Text(sdk, "bannerAdUnitId"),
                AttributionAppToken = Text(sdk, "attributionAppToken"),
            };
        }
        catch (JsonException e)
        {
            readable = false;
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            problems.Add(new SceneProblem(label, where, string.Empty, "the settings file is not valid JSON"));
            return new SdkSettings();
        }
        catch (InvalidOperationException)
        {
            // A name or value that is no text (an escaped lone surrogate).
            readable = false;
            problems.Add(new SceneProblem(label, string.Empty, string.Empty, "the settings file holds a text that is not valid"));
            return new SdkSettings();
        }
    }

    /// <summary>What is wrong with these settings, without quoting any value.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var (field, reason) in FieldProblems(requireAds: false))
        {
            yield return $"{field}: {reason}";
        }
    }

    /// <summary>Fields not of their form; with <paramref name="requireAds"/> the key and the ad-unit ids must also be set.</summary>
    private List<(string Field, string Reason)> FieldProblems(bool requireAds)
    {
        var problems = new List<(string, string)>();
        if (AdSdkKey.Length > 0 ? !IsValidAdSdkKey(AdSdkKey) : requireAds)
        {
            problems.Add(("adSdkKey", "not 86 letters, digits, '-' or '_'"));
        }

        foreach (var (name, id) in new[] { ("interstitialAdUnitId", InterstitialAdUnitId), ("rewardedAdUnitId", RewardedAdUnitId), ("bannerAdUnitId", BannerAdUnitId) })
        {
            if (id.Length > 0 ? !IsValidAdUnitId(id) : requireAds)
            {
                problems.Add((name, "not 16 lower-case hexadecimal digits"));
            }
        }

        // An empty token is allowed: attribution is then not started.
        if (AttributionAppToken.Length > 0 && !IsValidAppToken(AttributionAppToken))
        {
            problems.Add(("attributionAppToken", "not 12 lower-case letters and digits"));
        }

        return problems;
    }

    private static string Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitPattern();

    [GeneratedRegex("^[a-z0-9]{12}$")]
    private static partial Regex TokenPattern();
}
