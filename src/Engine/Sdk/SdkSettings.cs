using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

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

    /// <summary>
    /// Reads the "sdk" object of a settings file. A missing file gives empty settings; a damaged one gives empty
    /// settings and one warning naming the file and the problem (never the values).
    /// </summary>
    public static SdkSettings Load(string path, Logger log)
    {
        if (!File.Exists(path))
        {
            return new SdkSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("sdk", out var sdk) || sdk.ValueKind != JsonValueKind.Object)
            {
                return new SdkSettings();
            }

            var settings = new SdkSettings
            {
                AdSdkKey = Text(sdk, "adSdkKey"),
                InterstitialAdUnitId = Text(sdk, "interstitialAdUnitId"),
                RewardedAdUnitId = Text(sdk, "rewardedAdUnitId"),
                BannerAdUnitId = Text(sdk, "bannerAdUnitId"),
                AttributionAppToken = Text(sdk, "attributionAppToken"),
            };
            foreach (var problem in settings.Problems())
            {
                log.Warning($"{path}: sdk: {problem}");
            }

            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"{path}: the settings file cannot be read ({e.Message}); ads and attribution start without settings.");
            return new SdkSettings();
        }
    }

    /// <summary>What is wrong with these settings, without quoting any value.</summary>
    public IEnumerable<string> Problems()
    {
        if (AdSdkKey.Length > 0 && !IsValidAdSdkKey(AdSdkKey))
        {
            yield return "adSdkKey: not 86 letters, digits, '-' or '_'";
        }

        foreach (var (name, id) in new[] { ("interstitialAdUnitId", InterstitialAdUnitId), ("rewardedAdUnitId", RewardedAdUnitId), ("bannerAdUnitId", BannerAdUnitId) })
        {
            if (id.Length > 0 && !IsValidAdUnitId(id))
            {
                yield return $"{name}: not 16 lower-case hexadecimal digits";
            }
        }

        if (AttributionAppToken.Length > 0 && !IsValidAppToken(AttributionAppToken))
        {
            yield return "attributionAppToken: not 12 lower-case letters and digits";
        }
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
