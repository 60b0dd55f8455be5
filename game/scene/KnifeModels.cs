/*
 * Turns a table of looks into knife templates whose geometry is computed rather than loaded. The
 * outline functions give an edge and a matching spine, a look joins them with colours and an
 * optional set of ornaments, and Make wraps the look in a template whose callback runs Build.
 * Build lays down blade, edge strip, bolster and handle, then calls the look's ornaments. Meshes
 * made during a build go through Once, which reads the memo that Make puts in a per-thread field
 * just for that build, so Build and the ornament methods work only inside Make's callback.
 * StarOutline and Part don't touch that field and can be called at any time.
 */
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The knife models, built from meshes at start-up. A model's origin is the middle of its cutting
/// edge; the blade points to -x, the handle to +x, the flat of the blade faces along z.
/// Epic knives glow along the edge, carry a gem and are circled by sparkles.
/// </summary>
public static class KnifeModels
{
    /// <summary>
    /// Details that must show through the blade's faces add a little to this: 0.02 for the hole,
    /// 0.025 for the edge strip, 0.04 for the stars.
    /// </summary>
    private const float BladeThickness = 0.09f;
    /// <summary>
    /// The x where edges start and spines end. Bolster, handle and ornaments at the handle are
    /// placed relative to it, while blade tips are given independently of it.
    /// </summary>
    private const float HeelX = 1.5f;

    /// <summary>
    /// Picks the handle's side count in BuildHandle: 8 for Octagonal, 20 for the other two. Wrapped
    /// also adds six bands in the fitting colour.
    /// </summary>
    private enum Grip
    {
        Round,
        Octagonal,
        Wrapped,
    }

    /// <summary>
    /// Edge must run from heel to tip and Spine from tip to heel, because Build joins them end to
    /// end and the spine functions take the edge's last point as the tip. A non-null Glow takes the
    /// place of EdgeColor. Extra receives the model's root after the common parts are in place, so
    /// it works in model coordinates.
    /// </summary>
    private sealed record Look(
        string Name,
        Vector2[] Edge,
        Vector2[] Spine,
        Rgba Blade,
        Rgba EdgeColor,
        Rgba Handle,
        Rgba Fitting,
        Grip Grip = Grip.Round,
        Rgba? Glow = null,
        Action<SceneObject>? Extra = null);

    /// <summary>
    /// Returns new templates at each call, and each template has its own mesh memo. Copies share
    /// meshes only when they come from the same template, so keep the array instead of calling
    /// again.
    /// </summary>
    public static Template[] Normal()
    {
        // The edges are held in locals because each is used twice: as the look's Edge, and to
        // derive a spine that meets its tip.
        var chef = ChefEdge(2.9f, 0.9f);
        var santoku = Straight(-2.4f, 0f, 0.15f);
        var cleaver = Straight(-2.6f, 0f, 0f);
        var bread = Serrated(-3.1f, 0.06f);
        var nakiri = Straight(-2.5f, 0f, 0.05f);
        var butcher = UpSwept(3f);
        return new[]
        {
            Make(new Look("Chef", chef, Rise(chef, 1.35f), new Rgba(214, 221, 230), new Rgba(250, 252, 255), new Rgba(38, 36, 40), new Rgba(190, 196, 206),
                Extra: m => Rivets(m, new Rgba(200, 204, 212)))),
            Make(new Look("Santoku", santoku, Rounded(santoku, 1.45f, 1.2f), new Rgba(200, 208, 216), new Rgba(245, 248, 252), new Rgba(196, 150, 96), new Rgba(60, 44, 32), Grip.Octagonal,
                Extra: m => Dimples(m, 2.2f))),
            Make(new Look("Cleaver", cleaver, Rounded(cleaver, 1.9f, 0.1f), new Rgba(150, 156, 166), new Rgba(230, 234, 240), new Rgba(110, 62, 34), new Rgba(140, 146, 156),
                Extra: m => { Hole(m, new Vector2(-2.1f, 1.5f)); Rivets(m, new Rgba(180, 180, 186)); })),
            Make(new Look("Bread", bread, Rise(bread, 0.95f), new Rgba(222, 226, 232), new Rgba(250, 250, 252), new Rgba(40, 90, 170), new Rgba(28, 60, 120))),
            Make(new Look("Nakiri", nakiri, Rounded(nakiri, 1.5f, 0.35f), new Rgba(96, 104, 118), new Rgba(226, 232, 240), new Rgba(170, 34, 40), new Rgba(40, 40, 44), Grip.Octagonal)),
            Make(new Look("Butcher", butcher, Rise(butcher, 1.3f), new Rgba(206, 212, 220), new Rgba(250, 252, 255), new Rgba(40, 120, 70), new Rgba(190, 150, 60),
                Extra: m => Rivets(m, new Rgba(206, 168, 70)))),
        };
    }

    /// <summary>
    /// These looks all set Glow, which makes the edge strip unlit, and all add Sparkles, so their
    /// models include an animated child object.
    /// </summary>
    public static Template[] Epic()
    {
        var golden = ChefEdge(3f, 0.9f);
        var flame = Wavy(-3f, 0.14f);
        var frost = ChefEdge(2.9f, 1f);
        var venom = UpSwept(3f);
        // The dragon's spine is not derived from this array. Its CurvedSpine call repeats the
        // length 3.2 and bow 0.35, and the two must be changed together.
        var dragon = Curved(3.2f, 0.35f);
        var cosmic = ChefEdge(3f, 0.95f);
        return new[]
        {
            Make(new Look("Golden", golden, Rise(golden, 1.4f), new Rgba(240, 190, 60), new Rgba(255, 246, 200), new Rgba(120, 20, 30), new Rgba(255, 210, 80),
                Glow: new Rgba(255, 250, 220), Extra: m => { Guard(m, new Rgba(255, 200, 70)); Gem(m, new Rgba(230, 30, 60)); Sparkles(m, new Rgba(255, 236, 150)); })),
            Make(new Look("Flame", flame, Rise(flame, 1.35f), new Rgba(200, 60, 30), new Rgba(255, 200, 60), new Rgba(30, 24, 24), new Rgba(255, 120, 30), Grip.Wrapped,
                Glow: new Rgba(255, 170, 40), Extra: m => { Gem(m, new Rgba(255, 120, 20)); Sparkles(m, new Rgba(255, 140, 40)); })),
            Make(new Look("Frost", frost, Rounded(frost, 1.4f, 0.3f), new Rgba(170, 220, 250), new Rgba(230, 250, 255), new Rgba(236, 244, 250), new Rgba(120, 190, 240), Grip.Octagonal,
                Glow: new Rgba(140, 240, 255), Extra: m => { Gem(m, new Rgba(60, 160, 255)); Sparkles(m, new Rgba(220, 250, 255)); })),
            Make(new Look("Venom", venom, Rise(venom, 1.3f), new Rgba(40, 40, 48), new Rgba(120, 255, 90), new Rgba(90, 40, 130), new Rgba(60, 200, 70),
                Glow: new Rgba(110, 255, 80), Extra: m => { Guard(m, new Rgba(50, 50, 60)); Gem(m, new Rgba(80, 255, 90)); Sparkles(m, new Rgba(150, 255, 120)); })),
            Make(new Look("Dragon", dragon, CurvedSpine(3.2f, 0.35f, 1.05f), new Rgba(180, 30, 40), new Rgba(255, 200, 90), new Rgba(30, 28, 30), new Rgba(230, 180, 60), Grip.Wrapped,
                Glow: new Rgba(255, 190, 70), Extra: m => { Tsuba(m, new Rgba(230, 180, 60)); Sparkles(m, new Rgba(255, 120, 90)); })),
            Make(new Look("Cosmic", cosmic, Rise(cosmic, 1.4f), new Rgba(70, 40, 140), new Rgba(255, 140, 255), new Rgba(30, 20, 60), new Rgba(120, 220, 255),
                Glow: new Rgba(255, 120, 250), Extra: m => { StarPommel(m, new Rgba(255, 230, 120)); Stars(m); Sparkles(m, new Rgba(200, 180, 255)); })),
        };
    }

    // Turned half about the upright so the handle is on the right, as a right hand holds it.
    // Every copy of a knife shares the meshes of its first: a store that changes knives then uploads nothing new.
    private static Template Make(Look look)
    {
        // Created once per template and captured by the callback, so it outlives a single build
        // and can hand the same meshes to the next copy.
        var meshes = new MeshMemo();
        return new(look.Name, root =>
        {
            // Set before Build because Once reads it, and cleared in the finally block so that a
            // build that throws leaves no memo behind. It is cleared to null, not to its former
            // value, so one knife's build must not start another on the same thread.
            building = meshes.Begin();
            try
            {
                Build(root, look);
            }
            finally
            {
                building = null;
            }
        }, Vector3.Zero, Rotations.Euler(0f, 180f, 0f));
    }

    /// <summary>
    /// One slot per thread, so builds running on different threads don't see each other's memo. It
    /// is null outside Make's callback.
    /// </summary>
    [ThreadStatic]
    private static MeshMemo? building;

    /// <summary>
    /// Throws a null reference outside a build. The memo is given the delegate but no key, so keep
    /// the number and order of these calls the same for every copy of a look; a branch that varies
    /// between copies could mix up meshes.
    /// </summary>
    private static Mesh Once(Func<Mesh> make) => building!.Get(make);

    /// <summary>
    /// Meshes come from the memo, but materials are created anew for each copy, so recolouring one
    /// copy's material leaves the others alone.
    /// </summary>
    private static void Build(SceneObject root, Look look)
    {
        // Edge and spine form one closed contour. The spine leaves out the tip point, and the side
        // from its last point back to the first edge point is the blade's upright heel.
        var outline = look.Edge.Concat(look.Spine).ToArray();
        Part(root, "Blade", Once(() => MeshExtrusion.Extrude(outline, BladeThickness)), new Material(look.Blade), Vector3.Zero);
        // A glow both replaces the edge colour and turns lighting off, so the strip keeps its full
        // colour in shade.
        var edge = new Material(look.Glow ?? look.EdgeColor) { Unlit = look.Glow != null };
        // Thicker than the blade, 0.115 against 0.09, so the strip stands out from the faces
        // instead of lying in the same plane and flickering.
        Part(root, "Edge", Once(() => MeshExtrusion.Extrude(EdgeBand(look.Edge), BladeThickness + 0.025f)), edge, Vector3.Zero);
        Part(root, "Bolster", Once(() => MeshShapes.Box(new Vector3(0.3f, 0.62f, 0.3f))), new Material(look.Fitting), new Vector3(HeelX + 0.12f, 0.9f, 0f));
        BuildHandle(root, look);
        look.Extra?.Invoke(root);
    }

    /// <summary>
    /// The profile is radius against height, turned about the upright axis from the bolster end to
    /// the butt. Turning it by -92 degrees about z lays it along +x with a 2 degree droop, which
    /// lowers the far end by about 0.09 over the length of 2.5.
    /// </summary>
    private static void BuildHandle(SceneObject root, Look look)
    {
        const float Length = 2.5f;
        var segments = look.Grip == Grip.Octagonal ? 8 : 20;
        var profile = new[]
        {
            new Vector2(0f, 0f), new Vector2(0.21f, 0f), new Vector2(0.24f, 0.5f), new Vector2(0.26f, Length - 0.5f),
            new Vector2(0.29f, Length - 0.12f), new Vector2(0.22f, Length), new Vector2(0f, Length),
        };
        var handle = Part(root, "Handle", Once(() => MeshShapes.Lathe(profile, segments)), new Material(look.Handle), new Vector3(HeelX + 0.25f, 0.95f, 0f), new Vector3(0f, 0f, -92f));
        if (look.Grip == Grip.Wrapped)
        {
            var wrap = new Material(look.Fitting);
            for (var i = 0; i < 6; i++)
            {
                // A child of the handle, so y runs along the grip, from 0.35 to 2.0. The radius of
                // 0.275 exceeds the handle's there, at most 0.26, so the bands stay visible.
                Part(handle, "Wrap", Once(() => MeshShapes.Cylinder(0.275f, 0.12f, segments)), wrap, new Vector3(0f, 0.35f + i * 0.33f, 0f));
            }
        }
        Part(handle, "Cap", Once(() => MeshShapes.Cylinder(0.25f, 0.1f, segments)), new Material(look.Fitting), new Vector3(0f, Length, 0f));
    }

    /// <summary>
    /// Follows the edge to the tip, then returns along the same points raised by up to 0.13. With
    /// three points the raises are 0.13 at the heel, 0.114 in the middle and 0 at the tip. The edge
    /// needs at least two points, or the division is zero by zero.
    /// </summary>
    private static Vector2[] EdgeBand(Vector2[] edge)
    {
        // The polished strip along the edge narrows towards the tip so it never leaves the blade.
        var band = new List<Vector2>(edge);
        for (var i = edge.Length - 1; i >= 0; i--)
        {
            var towardsTip = (float)i / (edge.Length - 1);
            band.Add(edge[i] + new Vector2(0f, 0.13f * (1f - towardsTip * towardsTip * towardsTip)));
        }
        return band.ToArray();
    }

    // Edges run from the heel to the tip, spines from the tip back to the heel.
    private static Vector2[] ChefEdge(float length, float tipHeight)
    {
        // Thirteen points, flat up to t = 0.55 and then curving up to tipHeight. With length 2.9
        // and height 0.9 the tip lands at (-2.9, 0.9); length is measured from x = 0, not from the
        // heel.
        var points = new List<Vector2>();
        for (var i = 0; i <= 12; i++)
        {
            var t = i / 12f;
            var x = HeelX - t * (HeelX + length);
            var rise = t < 0.55f ? 0f : MathF.Pow((t - 0.55f) / 0.45f, 2.2f) * tipHeight;
            points.Add(new Vector2(x, rise));
        }
        return points.ToArray();
    }

    /// <summary>
    /// The middle point doesn't bend the edge, but it gives EdgeBand a place to keep the strip
    /// wide; with the two ends alone the strip would be a plain wedge.
    /// </summary>
    private static Vector2[] Straight(float tipX, float heelY, float tipY) =>
        new[] { new Vector2(HeelX, heelY), new Vector2((HeelX + tipX) / 2f, (heelY + tipY) / 2f), new Vector2(tipX, tipY) };

    /// <summary>A spine that climbs from the tip of the edge to the full height at the heel.</summary>
    private static Vector2[] Rise(Vector2[] edge, float height)
    {
        var tip = edge[^1];
        var points = new List<Vector2>();
        // Starts at 1 because t = 0 would repeat the tip. The cubic climbs fast and then levels
        // off: for a tip at height 0.9 and a full height of 1.35, the halfway point is already at
        // about 1.29.
        for (var i = 1; i <= 8; i++)
        {
            var t = i / 8f;
            points.Add(new Vector2(tip.X + t * (HeelX - tip.X), tip.Y + (height - tip.Y) * (1f - MathF.Pow(1f - t, 3f))));
        }
        return points.ToArray();
    }

    /// <summary>A spine that goes straight up from the tip, rounds the corner and runs flat to the heel.</summary>
    private static Vector2[] Rounded(Vector2[] edge, float height, float radius)
    {
        var tip = edge[^1];
        // The arc's starting point, straight above the tip. Height less radius must stay above the
        // tip's y or the outline folds back on itself: the santoku has 1.45 - 1.2 = 0.25 over a
        // tip at 0.15.
        var points = new List<Vector2> { new(tip.X, height - radius) };
        for (var i = 1; i <= 6; i++)
        {
            // Sweeps from just under 180 degrees to 90, so the last arc point is (tip.X + radius,
            // height), where the flat run to the heel begins.
            var angle = MathF.PI - MathF.PI / 2f * i / 6f;
            points.Add(new Vector2(tip.X + radius + MathF.Cos(angle) * radius, height - radius + MathF.Sin(angle) * radius));
        }
        points.Add(new Vector2(HeelX, height));
        return points.ToArray();
    }

    /// <summary>
    /// Even points lie on the cutting line and odd ones are notches cut up by twice depth, so 0.06
    /// gives notches of 0.12. Past t = 0.85 the whole line tilts up, reaching 0.3 at the tip, which
    /// is an even point.
    /// </summary>
    private static Vector2[] Serrated(float tipX, float depth)
    {
        var points = new List<Vector2>();
        const int Teeth = 22;
        for (var i = 0; i <= Teeth * 2; i++)
        {
            var t = i / (Teeth * 2f);
            var x = HeelX + t * (tipX - HeelX);
            points.Add(new Vector2(x, (i % 2 == 0 ? 0f : depth * 2f) + (t > 0.85f ? (t - 0.85f) * 2f : 0f)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Four waves of ten steps each. One minus cosine, halved, keeps the wave between 0 and
    /// amplitude, so it doesn't dip below the cutting line, and it is 0 at both ends, which puts
    /// the tip at exactly 0.75.
    /// </summary>
    private static Vector2[] Wavy(float tipX, float amplitude)
    {
        var points = new List<Vector2>();
        for (var i = 0; i <= 40; i++)
        {
            var t = i / 40f;
            var x = HeelX + t * (tipX - HeelX);
            var rise = t < 0.7f ? 0f : MathF.Pow((t - 0.7f) / 0.3f, 2f) * 0.75f;
            points.Add(new Vector2(x, amplitude * (1f - MathF.Cos(t * MathF.Tau * 4f)) / 2f + rise));
        }
        return points.ToArray();
    }

    /// <summary>
    /// The belly sags to -0.12 at t = 0.625, below the model's origin, and the last 30 percent
    /// sweeps up. At the tip the sag is still about -0.07, so the height there is 1.05 - 0.07 =
    /// 0.98.
    /// </summary>
    private static Vector2[] UpSwept(float length)
    {
        var points = new List<Vector2>();
        for (var i = 0; i <= 12; i++)
        {
            var t = i / 12f;
            var x = HeelX - t * (HeelX + length);
            points.Add(new Vector2(x, -0.12f * MathF.Sin(t * MathF.PI * 0.8f) + (t > 0.7f ? MathF.Pow((t - 0.7f) / 0.3f, 1.6f) * 1.05f : 0f)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// A parabola that rises by bow over the length, plus a steep ramp of 0.55 after t = 0.88 that
    /// closes the point. With bow 0.35 the tip is at 0.9.
    /// </summary>
    private static Vector2[] Curved(float length, float bow)
    {
        var points = new List<Vector2>();
        for (var i = 0; i <= 14; i++)
        {
            var t = i / 14f;
            var x = HeelX - t * (HeelX + length);
            points.Add(new Vector2(x, bow * t * t + (t > 0.88f ? (t - 0.88f) / 0.12f * 0.55f : 0f)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// The same parabola as Curved, raised by height and walked from tip to heel, so the blade
    /// keeps an even width until the ramp at the point. It starts at t = 0.9, short of the tip, and
    /// the contour slants down from there.
    /// </summary>
    private static Vector2[] CurvedSpine(float length, float bow, float height)
    {
        var points = new List<Vector2>();
        for (var i = 1; i <= 10; i++)
        {
            var t = 1f - i / 10f;
            var x = HeelX - t * (HeelX + length);
            points.Add(new Vector2(x, height + bow * t * t));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Pins 0.56 long, turned to lie along z. That is longer than the handle's greatest thickness
    /// at those places, 0.52, so both ends show.
    /// </summary>
    private static void Rivets(SceneObject model, Rgba color)
    {
        var look = new Material(color);
        foreach (var x in new[] { 0.5f, 1.2f, 1.9f })
        {
            Part(model, "Rivet", Once(() => MeshShapes.Cylinder(0.075f, 0.56f, 12)), look, new Vector3(HeelX + 0.25f + x, 0.94f, 0f), new Vector3(90f, 0f, 0f));
        }
    }

    /// <summary>
    /// The from parameter is a span, not a start: five dimples are spaced from / 5 apart towards
    /// the tip. With 2.2 they run from x = 1.1 to -0.66 in steps of 0.44.
    /// </summary>
    private static void Dimples(SceneObject model, float from)
    {
        var look = new Material(new Rgba(150, 158, 168));
        for (var i = 0; i < 5; i++)
        {
            var dimple = Part(model, "Dimple", Once(() => MeshShapes.Sphere(0.1f, 10)), look, new Vector3(HeelX - 0.4f - i * (from / 5f), 0.42f, 0f));
            dimple.Transform.LocalScale = new Vector3(1.4f, 1f, 0.55f);
        }
    }

    /// <summary>
    /// A dark disc slightly thicker than the blade; the blade's mesh itself is not cut.
    /// </summary>
    private static void Hole(SceneObject model, Vector2 at) =>
        Part(model, "Hole", Once(() => MeshShapes.Cylinder(0.2f, BladeThickness + 0.02f, 20)), new Material(new Rgba(40, 42, 48)), new Vector3(at, 0f), new Vector3(90f, 0f, 0f));

    private static void Guard(SceneObject model, Rgba color) =>
        Part(model, "Guard", Once(() => MeshShapes.Box(new Vector3(0.2f, 1.9f, 0.4f))), new Material(color), new Vector3(HeelX + 0.2f, 0.75f, 0f));

    private static void Tsuba(SceneObject model, Rgba color) =>
        Part(model, "Tsuba", Once(() => MeshShapes.Cylinder(0.75f, 0.14f, 10)), new Material(color), new Vector3(HeelX + 0.2f, 0.8f, 0f), new Vector3(0f, 0f, 90f));

    /// <summary>
    /// Six segments keep the sphere coarse, so it looks faceted. It sits just past the butt, as the
    /// handle ends near HeelX + 2.75.
    /// </summary>
    private static void Gem(SceneObject model, Rgba color) =>
        Part(model, "Gem", Once(() => MeshShapes.Sphere(0.26f, 6)), new Material(color) { Unlit = true }, new Vector3(HeelX + 2.85f, 0.93f, 0f));

    private static void StarPommel(SceneObject model, Rgba color) =>
        Part(model, "Pommel", Once(() => MeshExtrusion.Extrude(StarOutline(0.42f), 0.16f)), new Material(color) { Unlit = true }, new Vector3(HeelX + 2.9f, 0.93f, 0f));

    /// <summary>
    /// The positions are in model coordinates and must fall inside the blade's outline; a shorter
    /// or lower blade would leave stars hanging in the air.
    /// </summary>
    private static void Stars(SceneObject model)
    {
        var look = new Material(new Rgba(255, 240, 255)) { Unlit = true };
        foreach (var (x, y) in new[] { (-1.8f, 0.7f), (-0.6f, 1.0f), (0.6f, 0.55f) })
        {
            Part(model, "Star", Once(() => MeshExtrusion.Extrude(StarOutline(0.12f), BladeThickness + 0.04f)), look, new Vector3(x, y, 0f));
        }
    }

    /// <summary>Small glints circling the knife, turned by their own looping clip.</summary>
    private static void Sparkles(SceneObject model, Rgba color)
    {
        var ring = model.Scene.CreateObject("Sparkles", model);
        ring.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var look = new Material(color) { Unlit = true };
        // Fetched once before the loop so that the six glints use a single mesh.
        var shape = Once(() => MeshExtrusion.Extrude(StarOutline(0.22f), 0.05f));
        for (var i = 0; i < 6; i++)
        {
            var angle = MathF.Tau * i / 6f;
            // An ellipse 3.1 by 0.9 seen from above, with the height going through two waves per
            // round so that the ring isn't flat.
            var glint = Part(ring, "Glint", shape, look, new Vector3(MathF.Cos(angle) * 3.1f, MathF.Sin(angle * 2f) * 0.45f, MathF.Sin(angle) * 0.9f));
            glint.Transform.LocalScale = new Vector3(i % 2 == 0 ? 1f : 0.6f);
        }
        var player = ring.AddComponent<AnimationPlayer>();
        // The empty path turns the ring itself and carries the glints with it. Ending at 360
        // degrees with linear easing makes the loop join without a jump or a slowdown.
        player.AddClip(new AnimationClip("Circle", 4f, WrapMode.Loop)
            .Rotation("", new Keyframe(0f, Vector3.Zero), new Keyframe(4f, new Vector3(0f, 360f, 0f), KeyframeEase.Linear)));
        player.PlayAutomatically = true;
    }

    /// <summary>
    /// Ten points starting at the top, alternating between the full radius and 0.45 of it, which
    /// gives five arms.
    /// </summary>
    public static Vector2[] StarOutline(float radius)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2f + MathF.Tau * i / 10f;
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? radius : radius * 0.45f);
        }
        return points;
    }

    /// <summary>
    /// Position and rotation are relative to the parent, and leaving out degrees means no rotation.
    /// The mesh and material are assigned as given, so a caller may pass the same ones to several
    /// parts.
    /// </summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? degrees = null)
    {
        var part = parent.Scene.CreateObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = Rotations.Euler(degrees ?? Vector3.Zero);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return part;
    }
}
