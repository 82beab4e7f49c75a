/*
 * Draws a map's picture as a stack of coloured boxes under one scene object. Draw makes a Painter
 * for the map number and hands it to one scene method, which builds sky, land, road and details
 * from the Painter's shapes; apart from the sky's backdrop, these come down to Rect, which cuts
 * each box to the picture. Later boxes cover earlier ones, so the order of calls in a scene is its
 * depth. Scattered details come from the Painter's seeded random numbers, so a map's picture
 * repeats.
 */
using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>
/// The flat pictures on the map selection panels, one per map, built from rounded boxes: each shows what
/// the track is known for (its water, trees, fields, houses, peaks or dunes) under its weather.
/// </summary>
internal static class MapPictures
{
    /// <summary>
    /// Scene coordinates are written for this size and nothing here scales them, so the object
    /// given to Draw needs the same size.
    /// </summary>
    public const float Width = 1272, Height = 472;
    /// <summary>
    /// The road's top edge lies at 70 + 72 = 142, and a verge adds 6 more; trees, lakes and dunes
    /// behind the road start at about 150 for that reason.
    /// </summary>
    private const float Corner = 18, RoadY = 70, RoadHeight = 72;

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Adds boxes and removes none, so a second call on the same object would stack another picture
    /// on the first. A number without its own case, such as 8, gets the desert.
    /// </summary>
    public static void Draw(SceneObject picture, int map)
    {
        var p = new Painter(picture, map);
        switch (map)
        {
            case 1: LakeSide(p); break;
            case 2: RainForest(p); break;
            case 3: FarmLand(p); break;
            case 4: River(p); break;
            case 5: Village(p); break;
            case 6: SnowMountains(p); break;
            case 7: Coast(p); break;
            case 9: Velno(p); break;
            case 10: Community(p); break;
            default: Desert(p); break;
        }
    }

    /// <summary>Places boxes by their bottom-left corner in the picture's units (y up) and keeps names unique.</summary>
    private sealed class Painter
    {
        private readonly SceneObject _root;
        private readonly Random _rnd;
        private int _n;

        /// <summary>
        /// The seed depends on the map number alone, so the same map gets the same sequence on each
        /// drawing and different maps get different ones.
        /// </summary>
        public Painter(SceneObject root, int seed) { _root = root; _rnd = new Random(seed * 7919); }

        /// <summary>
        /// Gives a value from a up towards b. Each call advances the one shared sequence, so
        /// adding, removing or reordering a call changes the random details drawn after it.
        /// </summary>
        public float Rand(float a, float b) => a + (float)_rnd.NextDouble() * (b - a);

        /// <summary>A box, cut to the picture so nothing spills over the panel's edge.</summary>
        public void Rect(float x, float y, float w, float h, Color c, float radius = 0)
        {
            // Works on edges rather than sizes, so a cut box keeps its visible part in place: x =
            // -40 with w = 420 becomes 0 to 380.
            float x0 = MathF.Max(x, 0), y0 = MathF.Max(y, 0), x1 = MathF.Min(x + w, Width), y1 = MathF.Min(y + h, Height);
            // Drops boxes that lie outside or have under one unit left; negative sizes from the
            // clamping end here too.
            if (x1 - x0 < 1 || y1 - y0 < 1) return;
            // Limits the radius to half the shorter side of what is left after the cut, so a shape
            // trimmed by the edge gets smaller corners.
            radius = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
            Panel(Box(_root, "shape " + _n++, BottomLeft, new Vector2(x0, y0), new Vector2(x1 - x0, y1 - y0)), c, radius);
        }

        public void Disc(float cx, float cy, float r, Color c) => Rect(cx - r, cy - r, r * 2, r * 2, c, r);

        /// <summary>The sky: a top colour and bands towards the horizon, kept inside the rounded top corners.</summary>
        public void Sky(Color top, params Color[] bands)
        {
            Panel(Fill(_root, "sky"), top, Corner);
            // Each band reaches a little less high, so the colour steps towards the horizon's. They start
            // under the land, which hides their square lower corners.
            float high = Height - Corner - 30, step = (high - 240) / bands.Length;
            // Every band starts at y = 100 and a later one covers the lower part of those before
            // it. With two bands step is 92 and their tops lie at 396.4 and 304.4. A scene's land
            // must therefore reach above 100.
            for (int i = 0; i < bands.Length; i++) Rect(0, 100, Width, high - step * (i + 0.3f) - 100, bands[i]);
        }

        /// <summary>The land up to <paramref name="horizon"/>, square at the top and rounded at the bottom corners.</summary>
        public void Land(float horizon, Color c)
        {
            Rect(0, 0, Width, horizon, c, Corner);
            // Covers the rounded upper corners of the box above with a square strip of the same
            // colour; for a horizon of 262 it spans 244 to 262.
            Rect(0, horizon - Corner, Width, Corner, c);
        }

        public void Road(Color surface, Color dash, Color? verge = null)
        {
            if (verge is { } v) { Rect(0, RoadY - 6, Width, 6, v); Rect(0, RoadY + RoadHeight, Width, 6, v); }
            Rect(0, RoadY, Width, RoadHeight, surface);
            // Nine dashes of 80 with gaps of 65: the last runs from 1190 to 1270, just inside the
            // width of 1272.
            for (int d = 0; d < 9; d++) Rect(30 + d * 145, RoadY + RoadHeight * 0.5f - 4, 80, 8, dash);
        }

        public void Sun(float cx, float cy, float r, Color c, Color? halo = null)
        {
            // The halo goes first so the disc lies on top and only a ring of it shows.
            if (halo is { } h) Disc(cx, cy, r * 1.45f, h);
            Disc(cx, cy, r, c);
        }

        public void Moon(float cx, float cy, Color c, Color sky)
        {
            Disc(cx, cy, 40, c);
            // Covers the right of the first disc with the colour passed as sky, which leaves a
            // crescent open to the right.
            Disc(cx + 22, cy + 8, 36, sky);
        }

        /// <summary>A night sky: dark bands, stars and a crescent moon.</summary>
        public void Night(Color top, Color band, Color horizon, Color moon, float moonX)
        {
            Sky(top, band, horizon);
            // Stars come before the moon so that its discs hide those behind it. They take four
            // random numbers each, so their count also affects the village houses drawn later.
            Stars(24, 290);
            Moon(moonX, 390, moon, top);
        }

        /// <summary>A street lamp beside the road with its glow and the pool of light it casts.</summary>
        public void StreetLamp(float x, float height)
        {
            var pole = C("#2a2c32");
            var light = new Color(1f, 0.85f, 0.55f, 0.55f);
            Rect(x, RoadY + RoadHeight, 8, height, pole);
            Rect(x - 30, RoadY + RoadHeight + height - 6, 40, 10, pole, 4);
            Disc(x - 24, RoadY + RoadHeight + height - 10, 20, light);
            // The pool of light lies on the road surface, from y = 80 to 132, so a scene has to
            // call this after Road.
            Rect(x - 100, RoadY + 10, 170, RoadHeight - 20, light.WithAlpha(0.22f), 26);
        }

        public void Stars(int count, float minY)
        {
            for (int i = 0; i < count; i++)
            {
                float s = Rand(3, 7);
                Rect(Rand(40, Width - 40), Rand(minY, Height - 40), s, s, new Color(1, 1, 1, Rand(0.45f, 0.95f)), s * 0.5f);
            }
        }

        /// <summary>
        /// A full disc centred on baseY, of which only the upper half is meant as a hill when Land
        /// follows and hides the rest. With baseY 250 and size 300 the top is at 400.
        /// </summary>
        public void Hill(float cx, float baseY, float size, Color c) => Rect(cx - size * 0.5f, baseY - size * 0.5f, size, size, c, size * 0.5f);

        /// <summary>A stylised fir: tiers narrowing upwards, the top tier tinted (snow) if asked.</summary>
        public void Pine(float x, float y, float h, Color needles, Color? top = null)
        {
            Rect(x - h * 0.04f, y, h * 0.08f, h * 0.25f, C("#4a3222"));
            for (int t = 0; t < 4; t++)
            {
                // Tiers are 0.24 h high but only 0.18 h apart, so they overlap without gaps. For h
                // = 150 their widths are 93, 72, 51 and 30, and the tree ends 147 above y.
                float w = h * (0.62f - t * 0.14f), th = h * 0.24f;
                float ty = y + h * 0.2f + t * h * 0.18f;
                Rect(x - w * 0.5f, ty, w, th, needles * (1f + t * 0.06f), th * 0.4f);
                // Snow lies along the top of every tier.
                if (top is { } snow) Rect(x - w * 0.42f, ty + th * 0.62f, w * 0.84f, th * 0.38f, snow, th * 0.19f);
            }
        }

        /// <summary>A stepped peak: layers narrowing upwards, the highest ones in <paramref name="cap"/>.</summary>
        public void Peak(float cx, float baseY, float width, float height, Color rock, Color cap, int capLayers)
        {
            const int layers = 9;
            for (int k = 0; k < layers; k++)
            {
                // Layer widths fall by a ninth each, from the full width to one ninth of it. With
                // capLayers 4, layers 5 to 8 take the cap colour.
                float w = width * (1f - k / (float)layers), h = height / layers;
                // The extra unit of height makes each layer overlap the next, so no seam shows
                // between them.
                Rect(cx - w * 0.5f, baseY + k * h, w, h + 1, k >= layers - capLayers ? cap : rock * (1f - k * 0.015f), MathF.Min(h * 0.5f, 10));
            }
        }

        public void House(float x, float y, float w, float h, Color wall, Color roof, Color window, bool broken)
        {
            Rect(x, y, w, h, wall, 4);
            // A roof in two steps reads as a pitched roof at this size.
            Rect(x - 12, y + h - 4, w + 24, 26, roof, 6);
            // The upper step starts 4 below the top of the lower one, and its 0.18 + 0.64 + 0.18
            // of the width keeps it centred.
            Rect(x + w * 0.18f, y + h + 18, w * 0.64f, 20, roof * 0.9f, 6);
            Rect(x + w * 0.2f, y + h * 0.38f, w * 0.2f, h * 0.3f, window, 2);
            Rect(x + w * 0.6f, y + h * 0.38f, w * 0.2f, h * 0.3f, broken ? window * 0.4f : window, 2);
            // A chip of darkened wall colour inside the right window, which is itself dimmed,
            // makes the pane look smashed.
            if (broken) Rect(x + w * 0.66f, y + h * 0.45f, w * 0.08f, h * 0.14f, wall * 0.6f, 1);
        }

        public void Rain(int count, float minY)
        {
            for (int i = 0; i < count; i++)
                Rect(Rand(10, Width - 14), Rand(minY, Height - 60), 3, Rand(22, 40), new Color(0.85f, 0.9f, 1f, Rand(0.25f, 0.5f)), 1.5f);
        }
    }

    private static void LakeSide(Painter p)
    {
        p.Sky(C("#4d8fe6"), C("#6aa6ee"), C("#8cbef4"));
        p.Sun(930, 380, 52, C("#ffe680"), new Color(1f, 0.95f, 0.6f, 0.35f));
        p.Rect(280, 402, 170, 30, new Color(1, 1, 1, 0.85f), 15);
        p.Rect(330, 420, 110, 28, new Color(1, 1, 1, 0.85f), 14);
        p.Hill(200, 250, 300, C("#2f6e3c"));
        p.Hill(520, 250, 220, C("#3a7c44"));
        p.Hill(1080, 250, 340, C("#2a6536"));
        // Covers the lower parts of the hills; the strip above y = 250 stays visible as the lake's
        // far bank.
        p.Land(262, C("#4f9a4a"));
        // The lake, with its far shore, ripples and a sail.
        p.Rect(0, 150, Width, 100, C("#2f77b8"));
        p.Rect(0, 150, Width, 14, C("#d8c89a"));
        for (int i = 0; i < 14; i++) p.Rect(p.Rand(20, Width - 120), p.Rand(172, 238), p.Rand(40, 110), 4, new Color(0.75f, 0.88f, 1f, 0.55f), 2);
        p.Rect(640, 196, 70, 14, C("#f0f0f0"), 5);
        p.Rect(668, 210, 6, 46, C("#5a4632"));
        p.Rect(674, 214, 30, 40, C("#ffffff"), 4);
        p.Road(C("#36383d"), C("#f2f2ec"), C("#b9b09a"));
        // Drawn after the road and rooted at y = 0, so it stands in front of it.
        p.Pine(70, 0, 150, C("#2e6a2c"));
    }

    private static void RainForest(Painter p)
    {
        p.Sky(C("#4c545e"), C("#5a636d"), C("#6b747e"));
        for (int i = 0; i < 5; i++) p.Rect(p.Rand(0, Width - 300), p.Rand(330, 400), p.Rand(220, 340), 48, C("#3e454e"), 24);
        p.Land(200, C("#1f4a26"));
        for (int i = 0; i < 22; i++)
        {
            // Bases at 170 are below the horizon of 200, so the trunks stand on the land. Spacing
            // of 60 is less than the lowest tier's width, at least 80, which closes the forest up.
            float h = p.Rand(130, 230);
            p.Pine(i * 60 + p.Rand(-15, 15), 170, h, C("#173c20") * p.Rand(0.85f, 1.15f));
        }
        p.Road(C("#1e2024"), C("#d8dcde"), C("#4a4034"));
        // Wet road: the sky's light on the tarmac.
        for (int i = 0; i < 8; i++) p.Rect(p.Rand(20, Width - 140), p.Rand(RoadY + 6, RoadY + RoadHeight - 18), p.Rand(60, 130), 10, new Color(0.7f, 0.76f, 0.82f, 0.3f), 5);
        // Comes last so that the streaks fall in front of trees and road.
        p.Rain(70, 20);
    }

    private static void FarmLand(Painter p)
    {
        p.Night(C("#0a1028"), C("#0e1634"), C("#152042"), C("#eef0e0"), 1100);
        p.Land(230, C("#1e2a14"));
        // Fields in rows up to the horizon.
        var crops = new[] { C("#3a3a18"), C("#24341a"), C("#45401e"), C("#2c3a1c") };
        // Four strips of 20 from y = 150 end at 230, exactly the horizon on which the barn and
        // farmhouse stand.
        for (int i = 0; i < 4; i++) p.Rect(0, 150 + i * 20, Width, 20, crops[i], 0);
        // A barn, its silo and a lit farmhouse.
        p.Rect(200, 230, 170, 96, C("#5a1a14"), 4);
        p.Rect(186, 318, 198, 30, C("#3a1410"), 8);
        p.Rect(262, 230, 46, 56, C("#2a0c08"), 2);
        p.Rect(390, 230, 46, 150, C("#5a5e66"), 20);
        p.House(820, 230, 130, 78, C("#6a6458"), C("#3a2a22"), C("#ffd27a"), false);
        p.Road(C("#1a1c22"), C("#8a94b0"), C("#2a2c24"));
        // Street lamps with their pools of light.
        p.StreetLamp(560, 170);
        p.StreetLamp(1160, 170);
    }

    private static void River(Painter p)
    {
        p.Sky(C("#4f8fe8"), C("#76aef0"), C("#a6ccf4"));
        p.Sun(230, 390, 46, C("#fff2a0"), new Color(1f, 0.97f, 0.7f, 0.35f));
        p.Hill(380, 236, 260, C("#3b7a46"));
        p.Hill(760, 236, 330, C("#2f6e3c"));
        p.Hill(1120, 236, 240, C("#417f4a"));
        p.Land(246, C("#58a04e"));
        // The river runs under the road; the road crosses it on a bridge.
        p.Rect(0, 0, Width, 200, C("#3575b0"), Corner);
        p.Rect(0, 186, Width, 14, C("#c8b888"));
        for (int i = 0; i < 12; i++) p.Rect(p.Rand(20, Width - 120), p.Rand(12, 180), p.Rand(40, 110), 4, new Color(0.75f, 0.88f, 1f, 0.5f), 2);
        for (int k = 0; k < 5; k++)
        {
            float x = 80 + k * 280;
            // Piers and the wide boxes joining them end at RoadY, the underside of the deck. The
            // last wide box would reach x = 1320 and is cut at the picture's edge.
            p.Rect(x, 0, 40, RoadY, C("#8a8a84"), 4);
            p.Rect(x - 80, RoadY - 34, 200, 34, C("#8a8a84"), 26);
        }
        p.Road(C("#3a3c42"), C("#f2f2ec"));
        // Railing along the deck.
        p.Rect(0, RoadY + RoadHeight + 20, Width, 6, C("#5a6068"));
        // Posts rise 26 from the road's top edge, to y = 168, which is also the top of the rail.
        for (int k = 0; k < 26; k++) p.Rect(10 + k * 49, RoadY + RoadHeight, 6, 26, C("#5a6068"));
        p.Rect(1040, 200, 60, 30, C("#c84030"), 4);
        p.House(960, 206, 110, 66, C("#e0d8c8"), C("#7a3a2a"), C("#3a4a5a"), false);
    }

    private static void Village(Painter p)
    {
        p.Night(C("#0c0a1c"), C("#120f26"), C("#1a1630"), C("#e6e2cc"), 1130);
        p.Land(190, C("#2a2a1c"));
        var walls = new[] { C("#4a463e"), C("#3e3a36"), C("#52483c"), C("#44403a"), C("#3a3834") };
        var roofs = new[] { C("#2a1a16"), C("#22222a"), C("#301e18") };
        float x = 40;
        for (int i = 0; i < 7; i++)
        {
            // Widths and gaps are random, so seven houses end anywhere between x = 1050 and 1510;
            // Rect trims what runs past the right edge.
            float w = p.Rand(110, 150), h = p.Rand(66, 96);
            bool lit = i == 2;
            // Only the third house is lit and whole. Five walls and three roofs cycle separately,
            // so no pairing repeats among the seven.
            p.House(x, 180, w, h, walls[i % walls.Length], roofs[i % roofs.Length], lit ? C("#ffcc66") : C("#14141a"), !lit);
            x += w + p.Rand(40, 70);
        }
        // Bare trees between the houses.
        foreach (float tx in new[] { 310f, 720f })
        {
            // Tree positions are fixed while the houses' are not, so where they meet the tree
            // stands in front.
            p.Rect(tx, 180, 10, 120, C("#1c1814"));
            p.Rect(tx - 30, 260, 36, 6, C("#1c1814"), 3);
            p.Rect(tx + 6, 240, 34, 6, C("#1c1814"), 3);
        }
        p.Road(C("#1a1a20"), C("#7a8090"), C("#24221c"));
        p.StreetLamp(1060, 150);
    }

    private static void SnowMountains(Painter p)
    {
        p.Sky(C("#8e9bb0"), C("#a3aec0"), C("#bac3d0"));
        p.Peak(260, 200, 520, 250, C("#6a7080"), C("#f4f7fb"), 4);
        p.Peak(700, 200, 640, 300, C("#5e6474"), C("#f4f7fb"), 4);
        p.Peak(1120, 200, 480, 220, C("#6e7484"), C("#f4f7fb"), 3);
        // Overlaps the peaks' feet, which start at 200, by 6 units.
        p.Land(206, C("#e8eef5"));
        for (int i = 0; i < 12; i++)
        {
            float x = i * 112 + p.Rand(-20, 20);
            // Keeps the middle peak clear: trees 4 to 7 always fall in this range, and tree 8, at
            // 876 to 916, only sometimes. A skipped tree has used one random number, not two.
            if (x > 380 && x < 880) continue;
            p.Pine(x, 150, p.Rand(110, 170), C("#1e3a2c"), C("#f2f6fa"));
        }
        p.Road(C("#3a3c42"), C("#e0e4e8"), C("#cdd5de"));
        // Snowflakes go on top of everything, the road included.
        for (int i = 0; i < 60; i++)
        {
            float s = p.Rand(4, 9);
            p.Rect(p.Rand(10, Width - 20), p.Rand(10, Height - 50), s, s, new Color(1, 1, 1, p.Rand(0.6f, 0.95f)), s * 0.5f);
        }
    }

    private static void Coast(Painter p)
    {
        p.Sky(C("#3c3a7a"), C("#8a4a78"), C("#e06a50"), C("#f4a050"));
        p.Sun(760, 236, 74, C("#ffd070"), new Color(1f, 0.75f, 0.4f, 0.35f));
        // The sea, with the sun's path across it.
        p.Land(236, C("#6a6a3a"));
        // The land drawn just before hides the sun below 236, its centre line, and this sea covers
        // the land up to the same height, so the sun sits half set on the water.
        p.Rect(0, 150, Width, 86, C("#283e78"));
        for (int i = 0; i < 7; i++)
        {
            // Glints shrink from 150 to 54 wide and fade from 0.7 to 0.28 as they come nearer,
            // staying centred under the sun at 760.
            float w = 150 - i * 16;
            p.Rect(760 - w * 0.5f, 226 - i * 11, w, 5, new Color(1f, 0.75f, 0.4f, 0.7f - i * 0.07f), 2.5f);
        }
        p.Rect(0, 142, Width, 14, C("#e8c890"));
        p.Rect(300, 250, 6, 60, C("#d8d0c0"));
        p.Rect(294, 300, 18, 14, C("#ffe8a0"), 3);
        p.Road(C("#2a2430"), C("#f0c8b8"), C("#7a5a50"));
        // Palms in front.
        foreach (float x in new[] { 110f, 330f })
        {
            // The squared term bends the trunk: offsets run 0, 0.9, 3.6, 8.1, 14.4 and 22.5.
            // Segments of 44 set 40 apart overlap by 4.
            for (int k = 0; k < 6; k++) p.Rect(x + k * k * 0.9f, 0 + k * 40, 16, 44, C("#6a4a34"), 6);
            // The trunk's top piece is centred about 30 right of x and ends at 244, so the leaves
            // meet it here.
            float tx = x + 30, ty = 240;
            p.Rect(tx - 90, ty - 6, 100, 22, C("#2f6a34"), 11);
            p.Rect(tx - 10, ty - 6, 100, 22, C("#2f6a34"), 11);
            p.Rect(tx - 60, ty + 10, 60, 20, C("#3a7a3a"), 10);
            p.Rect(tx, ty + 10, 60, 20, C("#3a7a3a"), 10);
            p.Rect(tx - 64, ty - 26, 24, 30, C("#2a5e30"), 10);
            p.Rect(tx + 40, ty - 26, 24, 30, C("#2a5e30"), 10);
        }
    }

    private static void Desert(Painter p)
    {
        p.Sky(C("#6a7ab8"), C("#a8a0c0"), C("#e8b8a8"), C("#f6d0a8"));
        p.Sun(300, 214, 56, C("#fff0c0"), new Color(1f, 0.9f, 0.7f, 0.4f));
        // Mesas: flat tops, a lit face and a shadowed one.
        foreach (var (x, w, h) in new[] { (560f, 300f, 120f), (900f, 180f, 80f), (1080f, 240f, 150f) })
        {
            // Mesas start at 196, and the land added afterwards hides their lowest 10 units.
            p.Rect(x, 196, w, h, C("#b8684a"), 10);
            // The shaded face stops 4 short of the top, leaving a lit rim along the edge.
            p.Rect(x + w * 0.62f, 196, w * 0.38f, h - 4, C("#8e4e3a"), 8);
            p.Rect(x - 14, 196, w + 28, 18, C("#c07a56"), 8);
        }
        p.Land(206, C("#deae74"));
        // Dunes.
        foreach (var (x, w) in new[] { (-40f, 420f), (380f, 360f), (760f, 520f) })
            p.Rect(x, 150, w, 60, C("#e8bc80"), 30);
        p.Road(C("#3a3230"), C("#f0e0d0"), C("#c89a64"));
        // Cacti.
        foreach (float x in new[] { 160f, 470f, 860f })
        {
            // Each arm is a level piece and an upright sharing its outer end; the level piece
            // touches or overlaps the column so that the arm looks joined.
            p.Rect(x, 150, 24, 110, C("#4e7a3e"), 12);
            p.Rect(x - 28, 190, 28, 14, C("#4e7a3e"), 7);
            p.Rect(x - 28, 190, 14, 44, C("#4e7a3e"), 7);
            p.Rect(x + 22, 206, 26, 14, C("#4e7a3e"), 7);
            p.Rect(x + 36, 206, 14, 38, C("#4e7a3e"), 7);
        }
    }

    private static void Velno(Painter p)
    {
        p.Sky(C("#3f7fd8"), C("#68a0ea"), C("#9cc4f2"));
        p.Sun(1040, 392, 44, C("#fff4b0"), new Color(1f, 0.97f, 0.75f, 0.35f));
        // Bare rock ranges behind a wide road: mountains without the snow.
        p.Peak(180, 210, 460, 210, C("#7a6a5a"), C("#9a8a78"), 2);
        p.Peak(560, 210, 620, 280, C("#6a5c50"), C("#8c7c6c"), 2);
        p.Peak(1000, 210, 540, 240, C("#74665a"), C("#968676"), 2);
        p.Land(216, C("#8a9a5a"));
        // Added after the land, so these discs show as round scrub across the horizon; the road
        // and its verge then cover what reaches below 148.
        for (int i = 0; i < 6; i++) p.Hill(p.Rand(60, Width - 60), 190, p.Rand(70, 120), C("#6f8048"));
        p.Road(C("#34363c"), C("#f2f2ec"), C("#b8b098"));
        // The lane lines of a four-lane road.
        for (int d = 0; d < 9; d++) p.Rect(60 + d * 145, RoadY + RoadHeight * 0.25f - 3, 60, 5, C("#c8c8c0"));
    }

    private static void Community(Painter p)
    {
        p.Sky(C("#40386e"), C("#8a4a70"), C("#dc6a4e"), C("#f2a04e"));
        p.Sun(640, 230, 70, C("#ffcc70"), new Color(1f, 0.72f, 0.4f, 0.35f));
        p.Land(220, C("#3a3a22"));
        for (int i = 0; i < 20; i++)
        {
            float x = i * 66 + p.Rand(-12, 12);
            // Leaves a gap in the trees around the sun, whose halo spans about 538 to 742.
            if (x > 520 && x < 760) continue;
            p.Pine(x, 180, p.Rand(120, 210), C("#22301c") * p.Rand(0.85f, 1.15f));
        }
        p.Road(C("#2a2430"), C("#f0c8b8"), C("#6a5040"));
    }
}
