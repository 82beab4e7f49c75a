/*
 * Turns a map's scenery and weather into colours and light settings. Palette.For picks a base set
 * by scenery and then swaps some colours for snow or rain. TrackWeather works on its own: Apply
 * chooses one row of values by weather and writes it into the scene environment through Set.
 * Neither keeps state, so the same input gives the same result.
 */
using System.Numerics;
using Redline.Content.Data;
using Redline.Platform;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>The colours of one map: its land, road and plants, chosen by scenery and darkened or tinted by the weather.</summary>
public sealed record Palette(Color Ground, Color Ground2, Color Shore, Color Rock, Color Road, Color Foliage, Color Foliage2, Color Water)
{
    private static Color C(string hex) => Color.FromHex(hex);

    public static Palette For(MapData map)
    {
        // The last arm serves any scenery not named above it, Desert among them, so a new kind
        // gets these sandy colours until it has its own arm.
        var p = map.Scenery switch
        {
            SceneryKind.Lake => new Palette(C("#5f9a3e"), C("#7aae48"), C("#d8c89a"), C("#8a8478"), C("#3b3d42"), C("#2f6b2a"), C("#4a8a34"), C("#2f6f9e")),
            SceneryKind.Forest => new Palette(C("#2f5a26"), C("#3d6a2c"), C("#6a5a3a"), C("#5a5a50"), C("#2c2e31"), C("#1d4a1f"), C("#2a5e25"), C("#3a5a58")),
            SceneryKind.Farm => new Palette(C("#6a8a3a"), C("#8a9a44"), C("#a89060"), C("#7a7468"), C("#34363a"), C("#3a6a2a"), C("#557a30"), C("#3a5a78")),
            SceneryKind.River => new Palette(C("#5a9444"), C("#6fa650"), C("#b8a878"), C("#80806e"), C("#3a3c40"), C("#2e6a30"), C("#4f8a3a"), C("#3f6f8a")),
            SceneryKind.Village => new Palette(C("#56643e"), C("#6a6a48"), C("#8a7a5a"), C("#6a6a64"), C("#38383a"), C("#3a4a2a"), C("#4a5a32"), C("#3a4a50")),
            SceneryKind.Mountains => new Palette(C("#5a7a44"), C("#6e8a52"), C("#9a9080"), C("#7c7a78"), C("#38393c"), C("#244a2c"), C("#2e5a34"), C("#3a6a8a")),
            SceneryKind.Coast => new Palette(C("#7a9a4a"), C("#9aa85a"), C("#e6d2a0"), C("#9a8a78"), C("#3c3e44"), C("#3f7a36"), C("#5a9040"), C("#2a6fa8")),
            _ => new Palette(C("#d8a86a"), C("#e6bc80"), C("#e0b47a"), C("#b87a50"), C("#46403c"), C("#5d8a46"), C("#6a9a50"), C("#3a6a8a")),
        };
        // Snow replaces six of the eight colours and keeps the scenery's Road and Water. A snowy
        // Lake map still has road #3b3d42, but its ground becomes #e8eef4.
        if (map.Weather == Weather.Snow)
            p = p with { Ground = C("#e8eef4"), Ground2 = C("#d4dde8"), Shore = C("#c8d0d8"), Rock = C("#6a6c72"), Foliage = C("#1e3a2a"), Foliage2 = C("#f0f4f8") };
        // Weather holds one value, so this never stacks with the snow change; rain alters the road
        // colour alone.
        if (map.Weather == Weather.Rain)
            p = p with { Road = C("#222428") };
        return p;
    }
}

/// <summary>Sky, fog, sun and ambient light for each weather or time of day.</summary>
public static class TrackWeather
{
    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Rain and snow count as light here, even though their fog and sky are dull.
    /// </summary>
    public static bool IsDark(Weather w) => w == Weather.Night;

    /// <summary>
    /// Every branch goes through Set, which writes the full group of values, so nothing from an
    /// earlier weather is left behind when this is called again.
    /// </summary>
    public static void Apply(SceneEnvironment env, Weather weather)
    {
        switch (weather)
        {
            case Weather.Sunny:
                Set(env, C("#3d7fd6"), C("#a9d2f2"), C("#b8d8f0"), 250f, 1400f, new Vector3(-0.4f, -0.85f, -0.35f), C("#fff4e0"), C("#7a8aa0"), "clear");
                break;
            case Weather.Rain:
                Set(env, C("#4a525c"), C("#7a848e"), C("#767f88"), 40f, 420f, new Vector3(-0.2f, -1f, -0.3f), C("#8a9098"), C("#5a6068"), "rain");
                break;
            case Weather.Night:
                Set(env, C("#050a18"), C("#14203a"), C("#0c1426"), 60f, 650f, new Vector3(0.3f, -0.8f, 0.4f), C("#4a5a80"), C("#1e2640"), "clear");
                break;
            case Weather.Clear:
                Set(env, C("#2f6fc8"), C("#cfe4f4"), C("#d8e8f4"), 300f, 1500f, new Vector3(0.35f, -0.9f, -0.25f), C("#ffffff"), C("#7c8898"), "clear");
                break;
            case Weather.Snow:
                Set(env, C("#8a96a6"), C("#c8d2dc"), C("#c4ccd6"), 40f, 480f, new Vector3(-0.3f, -0.9f, 0.3f), C("#d8e0ea"), C("#8890a0"), "snow");
                break;
            case Weather.Sunset:
                Set(env, C("#3a3a78"), C("#f09a50"), C("#e0a070"), 200f, 1300f, new Vector3(-0.85f, -0.25f, 0.45f), C("#ffb070"), C("#6a5070"), "clear");
                break;
            // Also catches any weather added later without its own case.
            default: // dawn
                Set(env, C("#6a86c4"), C("#f6c8a0"), C("#eccab4"), 180f, 1200f, new Vector3(0.8f, -0.4f, -0.5f), C("#ffe2bc"), C("#8c88a8"), "clear");
                break;
        }
    }

    private static void Set(SceneEnvironment env, Color top, Color horizon, Color fog, float fogStart, float fogEnd,
        Vector3 sun, Color sunColour, Color ambient, string weather)
    {
        env.SkyTop = top; env.SkyHorizon = horizon; env.FogColor = fog;
        env.FogStart = fogStart; env.FogEnd = fogEnd;
        // The sun vectors above give a direction and need not have length 1: rain's (-0.2, -1,
        // -0.3) is about 1.06 long before this. A zero vector would turn into NaN here.
        env.SunDirection = Vector3.Normalize(sun); env.SunColor = sunColour; env.Ambient = ambient;
        env.Weather = weather;
    }
}
