/*
 * Builds objects of the road from primitive shapes. A builder makes a root under the given parent
 * with a trigger collider for contacts, then hangs the visible parts below it, at heights measured
 * from the root's origin. Orbs and gates get one hidden or shown look for each entry of
 * Palette.GameColors, and the position of a look in its list is its colour index, so palette,
 * looks and ColorCue must keep the same order. Spinners sit on child objects, so the root and its
 * collider keep their direction along the track. Burst sets up the one-shot particles that
 * diamonds and gates share.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Builders of everything the fighter meets on the road: orbs, diamonds, colour gates, walls,
/// road enemies, obstacles, lava, bridges, markers and the finish and dragon triggers. Each
/// builds under a parent that stands on the track (its local z runs along the road, its local x
/// across it) and carries the tags and components the contacts expect.
/// </summary>
internal static partial class RoadObjects
{
    // Past this a look of half a metre is a few pixels across, and its turning cannot be made out.
    private const float LookSpinReach = 60f;

    // An obstacle is a few metres across: its turning shows from farther off.
    private const float ObstacleSpinReach = Obstacles.ShownWithin;

    private static readonly Color StripeRed = Color.Hex("#E63946");
    private static readonly Color StripeWhite = Color.Hex("#F8F9FA");
    private static readonly Color Steel = Color.Hex("#5C677D");
    private static readonly Color DiamondCyan = Color.Hex("#4FD8FF");
    private static readonly Color LavaOrange = Color.Hex("#FF6B1A");
    private static readonly Color LavaGlow = Color.Hex("#FFC04D");
    private static readonly Color Plank = Color.Hex("#B07A4A");
    private static readonly Color PlankDark = Color.Hex("#7F5539");


    public const float BridgeHeight = 2f;

    // ---- colour cues: the shape that goes with each colour, so colour is never the only sign ----

    /// <summary>Blue wears a ring, red spikes, yellow a star.</summary>
    public static void ColorCue(Transform parent, int colorIndex, float size, Color color, ShadingMode shading)
    {
        // The parts hang on an object of their own, so the ring below can be tilted whole. Offsets
        // and part sizes all scale with size: at 0.62 a spike's centre lies 0.62 * 0.62, about
        // 0.38, from the middle.
        var cue = new GameObject("Cue", parent);
        switch (colorIndex)
        {
            case 1:
                Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
                foreach (Vector3 d in axes)
                {
                    GameObject spike = Shapes.Part("Spike", cue.Transform, PrimitiveMesh.Cone, d * size * 0.62f, new Vector3(0.24f, 0.34f, 0.24f) * size,
                        color, shading: shading);
                    // Cones are made with the tip at +y, so without this turn all six spikes would
                    // point up.
                    spike.Transform.LocalRotation = PointUpAlong(d);
                }
                break;
            case 2:
                for (int k = 0; k < 5; k++)
                {
                    // Five points 72 degrees apart, starting at the top: k = 0 gives (0, 1), k = 1
                    // about (0.95, 0.31). With z at 0 the turn of each cone is about z, so its
                    // thin side stays along z and the star is flat.
                    float a = k * 72f * MathX.Deg2Rad;
                    var d = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
                    GameObject point = Shapes.Part("Point", cue.Transform, PrimitiveMesh.Cone, d * size * 0.62f, new Vector3(0.3f, 0.42f, 0.1f) * size,
                        color, shading: shading);
                    point.Transform.LocalRotation = PointUpAlong(d);
                }
                break;
            // Takes index 0 and also any index other than 1 and 2, so a further palette colour
            // would share the ring until it gets a case here.
            default:
                for (int k = 0; k < 14; k++)
                {
                    // Fourteen beads about 25.7 degrees apart, in the horizontal plane.
                    float a = k * (360f / 14f) * MathX.Deg2Rad;
                    Shapes.Part("Bead", cue.Transform, PrimitiveMesh.Sphere, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * size * 0.78f,
                        new Vector3(0.17f) * size, color, shading: shading);
                }
                // Tilted so that the ring is not seen edge-on from the side. The tilt lasts
                // because a Spinner overwrites only the rotation of its own object, which is the
                // parent here.
                cue.Transform.LocalRotation = MathX.Euler(-20f, 0f, 12f);
                break;
        }
    }

    // A cone's tip is its local +y; this turns it to point along d.
    private static Quaternion PointUpAlong(Vector3 d)
    {
        // d must not be zero, as a zero vector has no direction to normalize.
        d = Vector3.Normalize(d);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        // Along +y or -y the cross product below shrinks to zero and gives no usable axis, so both
        // cases are answered here. This also keeps rounding from handing Acos a value beyond 1 or
        // -1.
        if (dot > 0.9999f) return Quaternion.Identity;
        // For a half turn any horizontal axis serves; x is taken.
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // The axis is square to both directions: for d = +x it is -z, the dot product is 0, and a
        // quarter turn about -z brings +y onto +x.
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>
    /// t runs from 0 (c itself) to 1 (white).
    /// </summary>
    private static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t);

    // ---- pickups ----

    public static Collectable Orb(Transform parent, int colorIndex, float powerModifier)
    {
        var root = new GameObject("Orb", parent) { Tag = Tags.Collectable };
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The same height as the looks below, so the contact area surrounds what the player sees.
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Radius = 0.6f;
        Collectable orb = root.AddComponent<Collectable>();
        orb.colorIndex = colorIndex;
        orb.powerModifier = powerModifier;
        // Looks for all colours are built whatever the orb's own, which lets collectableTypes be
        // indexed by colour.
        for (int i = 0; i < Palette.GameColors.Length; i++)
        {
            GameObject look = Shapes.Empty("Look" + i, root.Transform, new Vector3(0f, 1f, 0f));
            // 0.35 turns per second is one turn in about 2.9 seconds.
            look.AddComponent<Spinner>().Set(0.35f, LookSpinReach);
            Color c = Palette.GameColors[i];
            Shapes.Part("Core", look.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.62f), Lighter(c, 0.15f), shadow: true,
                shading: ShadingMode.Unlit);
            Shapes.Part("Glow", look.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.95f), c.WithAlpha(0.28f), shading: ShadingMode.Unlit);
            ColorCue(look.Transform, i, 0.62f, Lighter(c, 0.55f), ShadingMode.Unlit);
            // An index outside the palette would match no look and leave the orb invisible.
            look.SetActive(i == colorIndex);
            orb.collectableTypes.Add(look);
        }
        return orb;
    }

    /// <summary>
    /// The root carries no component of its own besides the collider; its tag is what marks it as a
    /// diamond.
    /// </summary>
    public static GameObject Diamond(Transform parent)
    {
        var root = new GameObject("Diamond", parent) { Tag = Tags.Diamond };
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Radius = 0.55f;
        GameObject gem = Shapes.Empty("Gem", root.Transform, new Vector3(0f, 1f, 0f));
        gem.AddComponent<Spinner>().Set(0.6f, LookSpinReach);
        // Each cone is 0.38 high and set 0.19, half of that, off the middle, so the two bases meet
        // there.
        Shapes.Part("Top", gem.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.19f, 0f), new Vector3(0.56f, 0.38f, 0.56f), DiamondCyan, shadow: true);
        GameObject bottom = Shapes.Part("Bottom", gem.Transform, PrimitiveMesh.Cone, new Vector3(0f, -0.19f, 0f), new Vector3(0.56f, 0.38f, 0.56f),
            Lighter(DiamondCyan, 0.25f));
        // The half turn about x points this tip down.
        bottom.Transform.LocalRotation = MathX.Euler(180f, 0f, 0f);
        Shapes.Part("Sparkle", gem.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.8f), DiamondCyan.WithAlpha(0.22f), shading: ShadingMode.Unlit);
        return root;
    }

    /// <summary>The sparkle where a diamond is picked up; it removes itself when done.</summary>
    public static readonly Template DiamondBurst = new("DiamondBurst", () =>
    {
        var go = new GameObject("DiamondBurst");
        Burst(go, DiamondCyan, Color.White, 18, ParticleStopAction.Destroy);
        return go;
    });

    /// <summary>
    /// Sets up a single puff of count particles. The system is returned so that a caller can change
    /// a value afterwards, as Gate does with the speed.
    /// </summary>
    private static ParticleSystem Burst(GameObject host, Color a, Color b, int count, ParticleStopAction stop)
    {
        ParticleSystem ps = host.AddComponent<ParticleSystem>();
        // The limit equals the size of the burst, so the whole burst fits.
        ps.MaxParticles = count;
        ps.Looping = false;
        ps.Duration = 0.2f;
        // No steady flow: the particles come from the burst at time 0 alone.
        ps.EmissionRate = 0f;
        ps.AddBurst(0f, count);
        ps.StartLifetime = new Vector2(0.35f, 0.65f);
        ps.StartSpeed = new Vector2(2.5f, 5.5f);
        ps.StartSize = new Vector2(0.08f, 0.18f);
        ps.StartRotation = new Vector2(0f, 360f);
        ps.AngularVelocity = new Vector2(-360f, 360f);
        ps.GravityModifier = 0.6f;
        ps.FadeOut = true;
        ps.EndSizeMultiplier = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.3f;
        ps.SetStartColors(a, b);
        // Destroy suits a throwaway object such as DiamondBurst; Disable keeps the host, as the
        // gate holds on to its effects in a list.
        ps.StopAction = stop;
        return ps;
    }

    // ---- colour gates ----

    public static ColorZone Gate(Transform parent, int colorIndex, float width)
    {
        var root = new GameObject("ColorGate", parent) { Tag = Tags.ColorZone };
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(width, 3f, 0.6f);
        ColorZone gate = root.AddComponent<ColorZone>();
        gate.colorZoneNumber = colorIndex;

        // Posts stand at the two ends of the trigger: for a width of 3 at x = -1.5 and 1.5, with
        // the beam, 3.3 long, reaching 0.15 past each centre.
        float half = width * 0.5f;
        foreach (float side in new[] { -1f, 1f })
            Shapes.Part("Post", root.Transform, PrimitiveMesh.Cylinder, new Vector3(side * half, 1.6f, 0f), new Vector3(0.26f, 3.2f, 0.26f), StripeWhite,
                shadow: true);
        Shapes.Part("Beam", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.25f, 0f), new Vector3(width + 0.3f, 0.32f, 0.32f), StripeWhite);
        for (int i = 0; i < Palette.GameColors.Length; i++)
        {
            Color c = Palette.GameColors[i];
            var look = new GameObject("Look" + i, root.Transform);
            Shapes.Part("Panel", look.Transform, PrimitiveMesh.Cube, new Vector3(0f, 1.55f, 0f), new Vector3(width - 0.2f, 3f, 0.05f), c.WithAlpha(0.33f),
                shading: ShadingMode.Unlit);
            // Slightly longer and deeper than the white beam, and shifted towards -z: its front
            // lies at z = -0.18 against the beam's -0.16, so the colour is not buried. Being
            // lower, it leaves white edges above and below.
            Shapes.Part("Band", look.Transform, PrimitiveMesh.Cube, new Vector3(0f, 3.25f, -0.01f), new Vector3(width + 0.34f, 0.2f, 0.34f), c,
                shading: ShadingMode.Unlit);
            GameObject badge = Shapes.Empty("Badge", look.Transform, new Vector3(0f, 4.15f, 0f));
            // Only the badge turns; the panel has to stay across the road.
            badge.AddComponent<Spinner>().Set(0.25f, LookSpinReach);
            Shapes.Part("Core", badge.Transform, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.5f), c, shading: ShadingMode.Unlit);
            ColorCue(badge.Transform, i, 0.7f, Lighter(c, 0.4f), ShadingMode.Unlit);
            // Unlike an orb, a gate is returned with every look hidden, whatever colorIndex is. It
            // shows no colour until an entry of colorZones is activated.
            look.SetActive(false);
            gate.colorZones.Add(look);

            // Hangs on the root and not on the look, so hiding the look does not hide the burst.
            GameObject fx = Shapes.Empty("PassEffect" + i, root.Transform, new Vector3(0f, 1.2f, 0f));
            Burst(fx, c, Lighter(c, 0.6f), 36, ParticleStopAction.Disable).StartSpeed = new Vector2(3f, 7f);
            // Inactive from the start, so the burst waits until the effect is switched on.
            fx.SetActive(false);
            gate.colorZones_Effect.Add(fx);
        }
        return gate;
    }

    // ---- markers and triggers ----

    /// <summary>A flat arrow on the road that goes inert when the fighter runs over it.</summary>
    public static Enemy TurnArrow(Transform parent)
    {
        GameObject root = Trigger("TurnArrow", "Untagged", parent, new Vector3(0f, 0.5f, 0f), new Vector3(1.4f, 1f, 1.6f));
        Enemy marker = root.AddComponent<Enemy>();
        // The arrow is modelled upright in the x-y plane and laid flat by the quarter turn about x
        // below, which sends its tip from +y to +z. The lift of 0.04 keeps it from flickering
        // against the road surface.
        GameObject arrow = Shapes.Empty("Arrow", root.Transform, new Vector3(0f, 0.04f, 0f));
        Color paint = Color.White.WithAlpha(0.9f);
        Shapes.Part("Shaft", arrow.Transform, PrimitiveMesh.Cube, new Vector3(0f, -0.25f, 0f), new Vector3(0.32f, 0.8f, 0.02f), paint);
        Shapes.Part("Tip", arrow.Transform, PrimitiveMesh.Cone, new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.55f, 0.02f), paint);
        arrow.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        marker.turnArrow = arrow;
        return marker;
    }

    /// <summary>Where the dragon is summoned: a dark lair glowing on the road between two horns.</summary>
    public static GameObject DragonTrigger(Transform parent, float width)
    {
        GameObject root = Trigger("DragonTrigger", Tags.Respawn, parent, new Vector3(0f, 1.5f, 0f), new Vector3(width, 3f, 0.8f));
        Color violet = Color.Hex("#7B2CBF");
        foreach (float side in new[] { -1f, 1f })
        {
            // The centre height of 1.3 is half the horn's 2.6, so it stands on the road, 0.1
            // outside the trigger's edge.
            GameObject horn = Shapes.Part("Horn", root.Transform, PrimitiveMesh.Cone, new Vector3(side * (width * 0.5f + 0.1f), 1.3f, 0f),
                new Vector3(0.6f, 2.6f, 0.6f), Color.Hex("#3C096C"), shadow: true);
            // The sign follows the side, so both horns lean inwards over the road.
            horn.Transform.LocalRotation = MathX.Euler(0f, 0f, side * 14f);
        }
        Shapes.Part("Glow", root.Transform, PrimitiveMesh.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.04f, 1.4f), violet.WithAlpha(0.8f),
            shading: ShadingMode.Unlit);
        // i - 0.5 gives -0.5 and 0.5: for a width of 4 the eyes sit at x = -0.7 and 0.7.
        for (int i = 0; i < 2; i++)
            Shapes.Part("Eye", root.Transform, PrimitiveMesh.Sphere, new Vector3((i - 0.5f) * width * 0.35f, 2.2f, 0.2f), new Vector3(0.3f, 0.14f, 0.1f),
                Color.Hex("#FFD23F"), shading: ShadingMode.Unlit);
        return root;
    }

    /// <summary>The line where the fighter hands over to the finale.</summary>
    public static GameObject FinishTrigger(Transform parent, float roadHalfWidth) =>
        Trigger("FinishTrigger", Tags.Finish, parent, new Vector3(0f, 1.5f, 0f), new Vector3(roadHalfWidth * 2f + 1f, 3f, 2f));
}
