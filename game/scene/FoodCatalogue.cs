/*
 * Builds the belt foods as data: each factory method returns a design holding a cross-section,
 * length, slice count, size profile, two paint functions and a juice colour. The factories run
 * once, when the static list is initialised, but the face and skin lambdas they pass run later,
 * once for each texture pixel that FoodTexture fills. FoodTemplates then cuts the design into
 * slices and hangs the decorations on them. Decoration positions are in the space of the whole
 * food, whose length is centred on z = 0 with the knife end at −Length/2, and whose axis lies one
 * half height above y = 0.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.Paint;

namespace Chopline.Game;

/// <summary>The eighteen foods in the order they open: the first nine, then the nine that open at food level 120.</summary>
public static class FoodCatalogue
{
    /// <summary>
    /// The colours must stay above Designs: static initialisers run in the order they are written,
    /// and the factories called there read these fields.
    /// </summary>
    private static readonly Rgba LeafGreen = new(70, 160, 50);
    private static readonly Rgba StalkGreen = new(60, 120, 40);
    private static readonly Rgba TipBrown = new(90, 60, 30);

    public static IReadOnlyList<FoodDesign> Designs { get; } = new[]
    {
        Cucumber(), Carrot(), Tomato(), Banana(), Sausage(), Bread(), Cheese(), Lemon(), Eggplant(),
        RedOnion(), Kiwi(), Orange(), Watermelon(), SushiRoll(), Salami(), Pineapple(), SwissRoll(), Pepper(),
    };

    /// <summary>
    /// The face tests run from the rim inwards and the first match wins, so each ring needs only
    /// its inner limit. The seed test must precede the plain "below 0.56" test, which would
    /// otherwise swallow it. The sine of four times the angle crosses zero eight times a turn,
    /// which gives eight seeds.
    /// </summary>
    private static FoodDesign Cucumber()
    {
        var seeds = new Rgba(232, 240, 200);
        return new FoodDesign("Cucumber", CrossSection.Round(0.55f), 4.4f, 12, FoodProfiles.Capsule(0.12f),
            p => p.Rim > 0.9f ? new Rgba(45, 105, 40)
                : p.Rim > 0.78f ? new Rgba(160, 205, 100)
                : p.Rim is > 0.3f and < 0.56f && MathF.Abs(MathF.Sin(p.Angle * 4f)) < 0.35f ? seeds
                : p.Rim < 0.56f ? new Rgba(185, 220, 130)
                : Grain(new Rgba(205, 232, 160), p.X, p.Y, 0.04f),
            (t, v) => ((int)(t * 10f) % 2 == 0 ? new Rgba(40, 100, 35) : new Rgba(60, 130, 50)).Scaled(0.9f + 0.2f * Hash((int)(t * 30f), (int)(v * 12f))),
            new Rgba(170, 220, 110));
    }

    private static FoodDesign Carrot()
    {
        // Shared by the design and its leaves, so a new length moves the leaves with the far end:
        // they start at z = 2.2 − 0.05 = 2.15, just inside it.
        const float Length = 4.4f;
        var leaves = Cone(0.13f, 1.3f);
        return new FoodDesign("Carrot", CrossSection.Round(0.6f), Length, 11, FoodProfiles.Carrot,
            p => Bands(p.Rim, (0.38f, new Rgba(252, 178, 80)), (0.85f, new Rgba(245, 138, 35)), (1f, new Rgba(225, 105, 20))),
            (t, v) => Grain(new Rgba(236, 120, 28), t * 4f, v, 0.08f),
            new Rgba(250, 140, 40))
        {
            // Index −1 hangs all three leaves on the last slice, number 10 of 0 to 10, so they
            // leave with it when it is cut off.
            Decorations = new[]
            {
                new Decoration(leaves, LeafGreen, -1, new Vector3(0f, 0.75f, Length / 2f - 0.05f), Rotations.Euler(60f, 0f, 0f)),
                new Decoration(leaves, LeafGreen, -1, new Vector3(0.2f, 0.7f, Length / 2f - 0.05f), Rotations.Euler(55f, 0f, -30f)),
                new Decoration(leaves, StalkGreen, -1, new Vector3(-0.2f, 0.7f, Length / 2f - 0.05f), Rotations.Euler(55f, 0f, 30f)),
            },
        };
    }

    private static FoodDesign Tomato()
    {
        // A flat five-pointed star 0.08 thick. A depth of 0.6 pulls the outline in from 0.45 at
        // the tips to 0.45 × 0.4 = 0.18 between them, and 40 segments give each lobe the same
        // eight steps.
        var calyx = PrismMesh.Build(new CrossSection(0.45f, 0.45f, Lobes: 5, LobeDepth: 0.6f, Segments: 40), new[] { new PrismMesh.Ring(-0.04f, 1f), new PrismMesh.Ring(0.04f, 1f) });
        return new FoodDesign("Tomato", CrossSection.Round(1f), 2.1f, 6, FoodProfiles.Ball(),
            p =>
            {
                // The cosine of three times the angle makes three chambers. It stays above −0.2
                // for about 68 of every 120 degrees, and the rest is left as the walls between
                // them.
                var chamber = p.Rim is > 0.3f and < 0.78f && MathF.Cos(p.Angle * 3f) > -0.2f;
                if (chamber)
                {
                    return Spot(p.X, p.Y, 0.14f, 0.035f, 0.7f) ? new Rgba(245, 215, 120) : new Rgba(245, 110, 90);
                }
                return p.Rim > 0.9f ? new Rgba(200, 25, 25) : p.Rim < 0.22f ? new Rgba(245, 140, 120) : new Rgba(225, 55, 45);
            },
            (t, v) => new Rgba(222, 38, 32),
            new Rgba(235, 60, 45))
        {
            // The food has radius 1 with its axis at y = 1, so y = 2 is its top. Slice 3 of six
            // spans z = 0 to 0.35, which contains z = 0.1; another slice count or length needs
            // another index.
            Decorations = new[]
            {
                new Decoration(calyx, LeafGreen, 3, new Vector3(0f, 2f, 0.1f), Rotations.Euler(90f, 0f, 0f)),
                new Decoration(MeshShapes.Cylinder(0.07f, 0.35f, 8), StalkGreen, 3, new Vector3(0f, 2.15f, 0.1f), Quaternion.Identity),
            },
        };
    }

    /// <summary>
    /// The outline has only seven segments, and the skin draws its darker lines where t is near a
    /// multiple of 1/7. The two sevens belong together.
    /// </summary>
    private static FoodDesign Banana()
    {
        const float Length = 5f;
        // Lifts the axis by 0.6 at both ends and by nothing in the middle. The tips add the same
        // function to the radius 0.5, so they sit at y = 1.1 and follow a change of the curve.
        static float Curve(float s) => 0.6f * (2f * s - 1f) * (2f * s - 1f);
        var tip = MeshShapes.Cylinder(0.12f, 0.35f, 8);
        return new FoodDesign("Banana", CrossSection.Round(0.5f, 7), Length, 12, FoodProfiles.Capsule(0.22f),
            p => p.Rim > 0.9f ? new Rgba(235, 215, 120) : p.Rim < 0.16f && MathF.Cos(p.Angle * 3f) > 0.3f ? new Rgba(190, 160, 100) : new Rgba(250, 240, 200),
            (t, v) => MathF.Abs(t * 7f - MathF.Round(t * 7f)) < 0.06f ? new Rgba(205, 170, 50) : new Rgba(248, 215, 55),
            new Rgba(250, 235, 170))
        {
            Curve = Curve,
            Decorations = new[]
            {
                new Decoration(tip, TipBrown, 0, new Vector3(0f, 0.5f + Curve(0f), -Length / 2f - 0.05f), Rotations.Euler(90f, 0f, 0f)),
                new Decoration(tip, StalkGreen, -1, new Vector3(0f, 0.5f + Curve(1f), Length / 2f + 0.1f), Rotations.Euler(70f, 0f, 0f)),
            },
        };
    }

    private static FoodDesign Sausage()
    {
        const float Length = 4.2f;
        var knot = MeshShapes.Sphere(0.13f, 10);
        // One colour serves the face's rim, the outside and, darkened, the end knots, so the cut
        // edge matches the skin.
        var skin = new Rgba(165, 70, 48);
        return new FoodDesign("Sausage", CrossSection.Round(0.45f), Length, 10, FoodProfiles.Capsule(0.14f),
            p => p.Rim > 0.9f ? skin : Spot(p.X, p.Y, 0.16f, 0.04f, 0.5f) ? new Rgba(200, 105, 95) : Grain(new Rgba(232, 152, 140), p.X, p.Y, 0.05f),
            (t, v) => Grain(skin, t * 3f, v, 0.06f),
            new Rgba(230, 150, 140))
        {
            Decorations = new[]
            {
                new Decoration(knot, skin.Scaled(0.8f), 0, new Vector3(0f, 0.45f, -Length / 2f - 0.05f), Quaternion.Identity),
                new Decoration(knot, skin.Scaled(0.8f), -1, new Vector3(0f, 0.45f, Length / 2f + 0.05f), Quaternion.Identity),
            },
        };
    }

    /// <summary>
    /// Exponent 5 makes the lower half boxy while 1.8 rounds the upper half into a domed loaf. The
    /// scored crust is painted only for t between 0.05 and 0.45. Adding t × 6 to the sine's
    /// argument slants the scores: over that span they shift by about 0.13 in v.
    /// </summary>
    private static FoodDesign Bread() =>
        new("Bread", new CrossSection(1f, 0.62f, Exponent: 5f, TopExponent: 1.8f, Segments: 32), 3.8f, 9, FoodProfiles.Capsule(0.06f),
            p => p.Rim > 0.9f ? new Rgba(150, 88, 38) : Spot(p.X, p.Y, 0.2f, 0.06f, 0.55f) ? new Rgba(212, 184, 132) : Grain(new Rgba(248, 230, 190), p.X, p.Y, 0.04f),
            (t, v) => t is > 0.05f and < 0.45f
                ? (MathF.Abs(MathF.Sin(v * 18f + t * 6f)) < 0.25f ? new Rgba(230, 190, 120) : new Rgba(150, 86, 36))
                : new Rgba(196, 138, 70),
            new Rgba(240, 215, 160));

    /// <summary>
    /// Exponent 8 gives nearly a rectangle, and the even profile keeps the end slices as large as
    /// the middle ones.
    /// </summary>
    private static FoodDesign Cheese() =>
        new("Cheese", new CrossSection(1f, 0.6f, Exponent: 8f, Segments: 32), 3.2f, 8, FoodProfiles.Even,
            p => p.Rim > 0.95f ? new Rgba(230, 165, 40) : Spot(p.X + 3f, p.Y, 0.34f, 0.11f, 0.6f) ? new Rgba(215, 160, 45) : new Rgba(252, 210, 80),
            (t, v) => Spot(t * 4f, v, 0.2f, 0.07f, 0.5f, 3) ? new Rgba(215, 160, 45) : new Rgba(242, 192, 62),
            new Rgba(250, 215, 100));

    private static FoodDesign Lemon()
    {
        const float Length = 2.6f;
        var nub = Cone(0.16f, 0.25f);
        // A ball exponent of 0.6 narrows the ends faster than 0.5 would: at s = 0.05 the size is
        // about 0.37 instead of 0.44. On the face, pith and core are tested before the nine wedge
        // borders, so the borders stop short of both.
        return new FoodDesign("Lemon", CrossSection.Round(0.78f), Length, 7, FoodProfiles.Ball(0.6f),
            p => p.Rim > 0.92f ? new Rgba(245, 212, 35)
                : p.Rim > 0.82f || p.Rim < 0.12f ? new Rgba(252, 248, 222)
                : Segment(p.Angle, 9) < 0.06f ? new Rgba(250, 245, 200) : new Rgba(250, 236, 120),
            (t, v) => Grain(new Rgba(250, 222, 45), t * 5f, v, 0.05f),
            new Rgba(250, 240, 120))
        {
            // The two nubs are turned opposite ways about the x axis so that they point away from
            // each other. Each base sits 0.05 inside its end, leaving no gap.
            Decorations = new[]
            {
                new Decoration(nub, new Rgba(235, 205, 40), 0, new Vector3(0f, 0.78f, -Length / 2f + 0.05f), Rotations.Euler(-90f, 0f, 0f)),
                new Decoration(nub, new Rgba(235, 205, 40), -1, new Vector3(0f, 0.78f, Length / 2f - 0.05f), Rotations.Euler(90f, 0f, 0f)),
            },
        };
    }

    private static FoodDesign Eggplant()
    {
        const float Length = 4.4f;
        // The rings taper along z, so this cap needs no rotation when placed, unlike the stalk.
        // Its wide end reaches z = 2.0, where the fruit's radius is about 0.42, so the 0.45 lobe
        // tips stand just proud of the skin.
        var cap = PrismMesh.Build(new CrossSection(0.45f, 0.45f, Lobes: 5, LobeDepth: 0.5f, Segments: 40), new[] { new PrismMesh.Ring(-0.25f, 1f), new PrismMesh.Ring(0.25f, 0.5f) });
        return new FoodDesign("Eggplant", CrossSection.Round(0.75f), Length, 11, FoodProfiles.Eggplant,
            p => p.Rim > 0.93f ? new Rgba(75, 30, 85) : p.Rim is > 0.25f and < 0.7f && Spot(p.X, p.Y, 0.15f, 0.035f, 0.6f) ? new Rgba(165, 140, 90) : new Rgba(236, 226, 184),
            (t, v) => new Rgba(78, 32, 92).Scaled(0.85f + 0.3f * MathF.Max(0f, MathF.Sin(t * MathF.Tau))),
            new Rgba(230, 220, 180))
        {
            Decorations = new[]
            {
                new Decoration(cap, StalkGreen, -1, new Vector3(0f, 0.75f, Length / 2f + 0.05f), Quaternion.Identity),
                new Decoration(MeshShapes.Cylinder(0.09f, 0.6f, 8), StalkGreen, -1, new Vector3(0f, 0.75f, Length / 2f + 0.45f), Rotations.Euler(90f, 0f, 0f)),
            },
        };
    }

    /// <summary>
    /// The remainder of Rim × 8 restarts every eighth of the radius, and its first 18 percent is
    /// painted dark, giving evenly spaced rings around a dark centre dot.
    /// </summary>
    private static FoodDesign RedOnion() =>
        new("Red onion", CrossSection.Round(0.95f), 1.9f, 5, FoodProfiles.Ball(0.45f),
            p => p.Rim > 0.95f ? new Rgba(130, 35, 85) : (p.Rim * 8f) % 1f < 0.18f ? new Rgba(175, 65, 125) : new Rgba(245, 232, 242),
            (t, v) => Grain(new Rgba(145, 42, 95), t * 6f, v, 0.08f),
            new Rgba(230, 200, 225));

    /// <summary>
    /// Seeds lie on the borders of 24 wedges, between rims 0.2 and 0.38. A limit of 0.25 wedge on
    /// either side of a border makes half of that ring dark.
    /// </summary>
    private static FoodDesign Kiwi() =>
        new("Kiwi", new CrossSection(0.7f, 0.6f), 2.2f, 6, FoodProfiles.Ball(0.4f),
            p => p.Rim > 0.95f ? new Rgba(120, 85, 50)
                : p.Rim < 0.2f ? new Rgba(238, 236, 195)
                : p.Rim < 0.38f && Segment(p.Angle, 24) < 0.25f ? new Rgba(30, 25, 20)
                : Bands(p.Rim, (0.5f, new Rgba(150, 205, 70)), (1f, new Rgba(115, 185, 35))),
            (t, v) => Grain(new Rgba(132, 96, 56), t * 8f, v * 2f, 0.12f),
            new Rgba(140, 200, 60));

    /// <summary>
    /// Pith and core are tested before the ten wedge borders, which are therefore drawn only from
    /// rim 0.1 to 0.85. A limit of 0.05 on either side makes each border 3.6 degrees wide.
    /// </summary>
    private static FoodDesign Orange() =>
        new("Orange", CrossSection.Round(0.95f), 1.9f, 5, FoodProfiles.Ball(0.45f),
            p => p.Rim > 0.93f ? new Rgba(245, 130, 15)
                : p.Rim > 0.85f || p.Rim < 0.1f ? new Rgba(255, 236, 205)
                : Segment(p.Angle, 10) < 0.05f ? new Rgba(255, 215, 160) : new Rgba(250, 158, 45),
            (t, v) => Grain(new Rgba(250, 140, 20), t * 6f, v, 0.06f),
            new Rgba(252, 160, 50));

    /// <summary>
    /// The sine reaches zero at whole numbers, giving twelve light stripes that cover about a
    /// quarter of the skin and waver with v. The 12 must stay whole, so that the pattern at t = 0
    /// equals that at t = 1.
    /// </summary>
    private static FoodDesign Watermelon() =>
        new("Watermelon", CrossSection.Round(1.15f), 3.2f, 8, FoodProfiles.Ball(0.35f),
            p => p.Rim > 0.95f ? new Rgba(35, 95, 35)
                : p.Rim > 0.9f ? new Rgba(160, 205, 120)
                : p.Rim > 0.84f ? new Rgba(238, 242, 215)
                : p.Rim is > 0.35f and < 0.7f && Spot(p.X, p.Y, 0.18f, 0.04f, 0.45f) ? new Rgba(25, 20, 20)
                : new Rgba(232, 52, 62),
            (t, v) => MathF.Abs(MathF.Sin((t * 12f + 0.15f * MathF.Sin(v * 20f)) * MathF.PI)) < 0.4f ? new Rgba(90, 150, 60) : new Rgba(30, 85, 30),
            new Rgba(235, 70, 80));

    /// <summary>
    /// Inside rim 0.34 the filling is split by a vertical line at X = 0.05, orange on the greater
    /// side and green on the other.
    /// </summary>
    private static FoodDesign SushiRoll() =>
        new("Sushi roll", CrossSection.Round(0.62f), 4f, 10, FoodProfiles.Even,
            p => p.Rim > 0.9f ? new Rgba(22, 38, 25)
                : p.Rim < 0.34f ? (p.X > 0.05f ? new Rgba(250, 125, 80) : new Rgba(95, 175, 65))
                : Grain(new Rgba(246, 246, 238), p.X, p.Y, 0.05f),
            (t, v) => Grain(new Rgba(28, 48, 30), t * 6f, v, 0.15f),
            new Rgba(245, 245, 235));

    private static FoodDesign Salami()
    {
        const float Length = 4.4f;
        return new FoodDesign("Salami", CrossSection.Round(0.62f), Length, 11, FoodProfiles.Capsule(0.1f),
            p => p.Rim > 0.93f ? new Rgba(110, 45, 38) : Spot(p.X, p.Y, 0.13f, 0.035f, 0.55f) ? new Rgba(246, 226, 216) : Grain(new Rgba(172, 38, 48), p.X, p.Y, 0.06f),
            (t, v) => Spot(t * 6f, v * 2f, 0.3f, 0.08f, 0.6f) ? new Rgba(225, 215, 205) : new Rgba(118, 48, 40),
            new Rgba(190, 60, 65))
        {
            Decorations = new[]
            {
                new Decoration(MeshShapes.Cylinder(0.05f, 0.5f, 6), new Rgba(240, 235, 220), -1, new Vector3(0f, 0.62f, Length / 2f + 0.2f), Rotations.Euler(90f, 0f, 0f)),
            },
        };
    }

    /// <summary>
    /// Two sets of slanting lines cross on the skin. The second adds 10 because % keeps the sign of
    /// a negative number: at t = 0, v = 0.5 the sum −1.5 would leave −0.5 and miss the line, while
    /// 8.5 leaves 0.5 and hits it.
    /// </summary>
    private static FoodDesign Pineapple()
    {
        const float Length = 3.2f;
        var leaf = Cone(0.16f, 1.1f);
        return new FoodDesign("Pineapple", CrossSection.Round(0.95f), Length, 8, FoodProfiles.Ball(0.3f),
            p => p.Rim > 0.94f ? new Rgba(150, 100, 40)
                : p.Rim < 0.24f ? new Rgba(250, 240, 170)
                : Segment(p.Angle, 16) < 0.08f ? new Rgba(250, 232, 120) : new Rgba(250, 215, 65),
            (t, v) => MathF.Abs(((t * 10f + v * 3f) % 1f) - 0.5f) < 0.07f || MathF.Abs(((t * 10f - v * 3f + 10f) % 1f) - 0.5f) < 0.07f ? new Rgba(120, 80, 30) : new Rgba(205, 155, 50),
            new Rgba(250, 220, 80))
        {
            Decorations = new[]
            {
                new Decoration(leaf, LeafGreen, -1, new Vector3(0f, 0.95f, Length / 2f), Rotations.Euler(70f, 0f, 0f)),
                new Decoration(leaf, StalkGreen, -1, new Vector3(0.15f, 1f, Length / 2f), Rotations.Euler(50f, 0f, -35f)),
                new Decoration(leaf, StalkGreen, -1, new Vector3(-0.15f, 1f, Length / 2f), Rotations.Euler(50f, 0f, 35f)),
                new Decoration(leaf, LeafGreen, -1, new Vector3(0f, 1.1f, Length / 2f - 0.1f), Rotations.Euler(25f, 0f, 0f)),
            },
        };
    }

    private static FoodDesign SwissRoll() =>
        new("Swiss roll", CrossSection.Round(0.72f), 3.6f, 9, FoodProfiles.Even,
            p =>
            {
                // The angle comes from Atan2, so this runs from −0.5 to 0.5.
                var turn = p.Angle / MathF.Tau;
                // Makes 3.2 windings from centre to rim. One full turn changes the sum by exactly
                // 1, so the spiral joins up where the angle wraps, and the 2 keeps the sum
                // positive. At rim 0.5, a turn of 0.25 gives 3.35, leaving 0.35: cream. A turn of
                // 0 leaves 0.6: cake.
                var spiral = (p.Rim * 3.2f - turn + 2f) % 1f;
                return p.Rim > 0.95f ? new Rgba(95, 55, 35) : spiral < 0.36f ? new Rgba(252, 246, 236) : new Rgba(115, 68, 42);
            },
            (t, v) => Grain(new Rgba(105, 62, 38), t * 6f, v, 0.08f),
            new Rgba(245, 235, 220));

    private static FoodDesign Pepper()
    {
        const float Length = 2.4f;
        // Rim is measured against the lobed outline, so the green wall and its pale lining follow
        // the four lobes. Between lobes the radius falls to 0.9 × 0.86, about 0.77.
        return new FoodDesign("Pepper", new CrossSection(0.9f, 0.9f, Lobes: 4, LobeDepth: 0.14f, Segments: 40), Length, 6, FoodProfiles.Ball(0.35f),
            p => p.Rim > 0.8f ? new Rgba(50, 160, 45)
                : p.Rim > 0.7f ? new Rgba(185, 228, 150)
                : p.Rim < 0.22f && Spot(p.X, p.Y, 0.09f, 0.03f, 0.8f) ? new Rgba(245, 240, 210)
                : new Rgba(40, 75, 35),
            (t, v) => new Rgba(45, 150, 40),
            new Rgba(120, 200, 90))
        {
            Decorations = new[]
            {
                new Decoration(MeshShapes.Cylinder(0.1f, 0.5f, 8), StalkGreen, -1, new Vector3(0f, 0.9f, Length / 2f + 0.15f), Rotations.Euler(80f, 0f, 0f)),
            },
        };
    }

    /// <summary>How far an angle lies from the nearest border between equal wedges, in wedge widths.</summary>
    private static float Segment(float angle, int wedges)
    {
        // Adding 1 keeps the position positive for angles down to −π. The result runs from 0 on a
        // border to 0.5 in mid-wedge: with ten wedges, angle 0 gives position 10 and so 0, and
        // π/10 gives 10.5 and so 0.5.
        var position = (angle / MathF.Tau + 1f) * wedges;
        return MathF.Abs(position - MathF.Round(position));
    }

    /// <summary>
    /// The outline starts on the axis, which closes the base, and the base's centre is the origin.
    /// A decoration's position therefore places the base, and its rotation swings the tip.
    /// </summary>
    private static Mesh Cone(float radius, float height) =>
        MeshShapes.Lathe(new[] { new Vector2(0f, 0f), new Vector2(radius, 0f), new Vector2(0f, height) }, 8);
}
