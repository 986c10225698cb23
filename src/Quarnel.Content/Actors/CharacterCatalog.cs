/*
 * Builds the figure list once, when the class is first initialised, by running one factory method
 * per character. Each factory returns a CharacterDesign holding joint positions, swing settings
 * and drawing delegates; the delegates add shapes to a MeshBuilder when they are invoked, so
 * building the list draws nothing by itself. Head, arm, leg and extra shapes are written relative
 * to their own joint, with +z as the front and +x as the character's right. The Arm and Leg
 * helpers make delegates that several characters share, while the rest write their limbs inline.
 * No state changes between calls apart from the colour and matrix carried by the builder passed
 * in.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Content.Actors.FigureShapes;

namespace Quarnel.Content.Actors;

/// <summary>
/// The sixteen playable characters, in the order of the character list (Player_1 … Player_16):
/// a bright, friendly cast that stays recognisable from the side, which is how the stage shows
/// them. Each is a handful of primitives around the shared joints.
/// </summary>
internal static class CharacterCatalog
{
    /// <summary>
    /// Static initialisers run from top to bottom, and All below runs the sixteen factories during
    /// that pass. These two colours therefore have to stay above it: a factory that read one of
    /// them directly, instead of inside a delegate, would otherwise get a default colour.
    /// </summary>
    static readonly Color Ink = Hex(0x1E1E2A);
    static readonly Color Blush = Hex(0xFF8FA3);

    /// <summary>
    /// The position in this array decides the player number: index 0 is Player_1 and index 13, the
    /// bear, is Player_14. Inserting or reordering an entry renumbers those after it. Because the
    /// factories run inside a static initialiser, an exception in one of them surfaces as a
    /// TypeInitializationException on first use of the class and makes the entire list unavailable,
    /// not just that character.
    /// </summary>
    public static readonly IReadOnlyList<CharacterDesign> All = new[]
    {
        Chick(), Robot(), Cat(), Knight(), Ghost(), Frog(), Astronaut(), Ninja(),
        Snowman(), Cactus(), Dragon(), Penguin(), Pumpkin(), Bear(), Wizard(), GoldenHero(),
    };

    // ---- shared limbs -------------------------------------------------------------------------

    static Action<MeshBuilder> Arm(Color sleeve, Color hand, float length = 0.26f, float radius = 0.055f) => b =>
    {
        // The shoulder joint is the origin, so the sleeve starts there and hangs down by length,
        // drifting 0.02 outwards on the +x side. The parameters are captured, which lets one call
        // in a factory describe the arm and leave the drawing for later.
        Limb(b, sleeve, Vector3.Zero, new Vector3(0.02f, -length, 0f), radius);
        // The hand sits 0.02 past the sleeve end and is 1.3 times as thick, so it covers the
        // sleeve's tip. With the defaults the sleeve ends at y = -0.26 and the hand is centred at
        // -0.28 with a radius of 0.0715.
        Ball(b, hand, new Vector3(0.02f, -length - 0.02f, 0f), radius * 1.3f, 4, 8);
    };

    static Action<MeshBuilder> Leg(Color leg, Color shoe, float hipY, float radius = 0.065f) => b =>
    {
        // The hip joint is the origin, so the ground lies at y = -hipY. Callers must pass the same
        // number they give to HipY, as the cat does with 0.26 in both places; a different value
        // lifts the sole off the ground or sinks it. The leg stops 0.08 above the ground, inside
        // the shoe, which hides its end.
        Limb(b, leg, Vector3.Zero, new Vector3(0f, -hipY + 0.08f, 0f), radius);
        // The centre height of 0.045 is half the shoe's 0.09 height, which puts the sole exactly
        // at -hipY. The box is 0.2 long but moved 0.035 forward, so it reaches from z = -0.065 to
        // 0.135 and shows as a toe in side view. Its width follows the leg: a radius of 0.065
        // gives 0.1365.
        Box(b, shoe, new Vector3(0f, -hipY + 0.045f, 0.035f), new Vector3(radius * 2.1f, 0.09f, 0.2f), 0.03f);
    };

    // ---- the cast -------------------------------------------------------------------------------

    /// <summary>Player_1: a round yellow chick with a tuft, a beak and little wings.</summary>
    static CharacterDesign Chick()
    {
        // These locals are captured by the delegates below and not assigned again, so running a
        // delegate a second time gives the same colours. The other factories follow the same
        // pattern.
        var yellow = Hex(0xFFD93B);
        var orange = Hex(0xFF8C1A);
        return new CharacterDesign
        {
            Name = "Chick", Main = yellow, HipY = 0.2f, LegX = 0.1f, Shoulder = new(0.3f, 0.22f, 0f), NeckY = 0.42f, CenterY = 0.5f,
            ArmSpread = 12f,
            Body = b =>
            {
                Ellipsoid(b, yellow, new Vector3(0f, 0.2f, 0f), new Vector3(0.32f, 0.3f, 0.32f), 7, 14);
                // The pale belly is a smaller ellipsoid pushed forward through the body. Its front
                // reaches z = 0.14 + 0.2 = 0.34 against 0.32 for the body, so it shows as a patch
                // on the front and stays buried elsewhere. Many bellies, muzzles and faces in this
                // class work this way; shrinking or moving one back by a few hundredths makes it
                // vanish.
                Ellipsoid(b, Hex(0xFFF1A6), new Vector3(0f, 0.16f, 0.14f), new Vector3(0.22f, 0.2f, 0.2f), 5, 10);
                Cone(b, yellow, new Vector3(0f, 0.22f, -0.26f), new Vector3(0f, 0.32f, -0.42f), 0.09f, 6);
            },
            Head = b =>
            {
                Ball(b, yellow, new Vector3(0f, 0.17f, 0.02f), 0.22f, 6, 12);
                // The head ball tops out at y = 0.17 + 0.22 = 0.39, so both tuft cones start at
                // 0.35, inside it, and leave no gap at their base. The second one leans towards
                // +x, which makes the tuft deliberately lopsided.
                Cone(b, yellow, new Vector3(0f, 0.35f, 0f), new Vector3(0.02f, 0.5f, -0.03f), 0.05f, 6);
                Cone(b, yellow, new Vector3(0.04f, 0.35f, 0.02f), new Vector3(0.1f, 0.46f, 0.03f), 0.04f, 6);
                Cone(b, orange, new Vector3(0f, 0.14f, 0.2f), new Vector3(0f, 0.12f, 0.35f), 0.07f, 6);
                Eyes(b, new Vector3(0f, 0.22f, 0.19f), 0.2f, 0.045f);
                Ellipsoid(b, Blush, new Vector3(0.15f, 0.12f, 0.13f), new Vector3(0.02f, 0.03f, 0.04f), 3, 6);
                Ellipsoid(b, Blush, new Vector3(-0.15f, 0.12f, 0.13f), new Vector3(0.02f, 0.03f, 0.04f), 3, 6);
            },
            Arm = b => Ellipsoid(b, Hex(0xF7C21C), new Vector3(0.03f, -0.12f, -0.02f), new Vector3(0.05f, 0.15f, 0.11f), 4, 8),
            Leg = b =>
            {
                Limb(b, orange, Vector3.Zero, new Vector3(0f, -0.16f, 0f), 0.03f, 6);
                // The foot has to reach -HipY by hand here because the shared Leg helper is not
                // used: centre -0.18 minus half of 0.04 gives -0.2, matching HipY = 0.2. Change
                // one and the other must follow.
                Box(b, orange, new Vector3(0f, -0.18f, 0.05f), new Vector3(0.12f, 0.04f, 0.18f), 0.015f);
            },
        };
    }

    /// <summary>Player_2: a boxy robot with a glowing visor and an antenna.</summary>
    static CharacterDesign Robot()
    {
        var steel = Hex(0x8FB3D9);
        var dark = Hex(0x3F5A7A);
        var glow = Hex(0x5CF2E8);
        return new CharacterDesign
        {
            Name = "Robot", Main = steel, HipY = 0.26f, LegX = 0.12f, Shoulder = new(0.27f, 0.3f, 0f), NeckY = 0.4f, ArmSpread = 8f,
            Body = b =>
            {
                Box(b, steel, new Vector3(0f, 0.2f, 0f), new Vector3(0.44f, 0.4f, 0.32f), 0.05f);
                // The front details are stacked in steps so that no face lies in the same plane as
                // the one beneath it. The body ends at z = 0.16, this panel at 0.175 and the
                // glowing bar at 0.19. Two faces at equal depth would flicker against each other.
                Box(b, dark, new Vector3(0f, 0.22f, 0.16f), new Vector3(0.26f, 0.18f, 0.03f), 0.01f);
                Ball(b, Hex(0xFF5964), new Vector3(-0.06f, 0.25f, 0.18f), 0.03f, 3, 6);
                Ball(b, Hex(0xFFE156), new Vector3(0.06f, 0.25f, 0.18f), 0.03f, 3, 6);
                Box(b, glow, new Vector3(0f, 0.17f, 0.18f), new Vector3(0.16f, 0.03f, 0.02f), 0.005f);
                Rod(b, dark, new Vector3(0f, 0.4f, 0f), new Vector3(0f, 0.45f, 0f), 0.07f, 8);
            },
            Head = b =>
            {
                Box(b, steel, new Vector3(0f, 0.17f, 0f), new Vector3(0.38f, 0.3f, 0.32f), 0.05f);
                // The visor is layered the same way: the head box ends at z = 0.16, the dark plate
                // at 0.17 and the two glowing eyes at 0.18. Moving the plate forward by 0.01 would
                // bring it level with the eyes.
                Box(b, Hex(0x23344D), new Vector3(0f, 0.18f, 0.15f), new Vector3(0.3f, 0.13f, 0.04f), 0.02f);
                Box(b, glow, new Vector3(-0.07f, 0.18f, 0.17f), new Vector3(0.07f, 0.05f, 0.02f), 0.01f);
                Box(b, glow, new Vector3(0.07f, 0.18f, 0.17f), new Vector3(0.07f, 0.05f, 0.02f), 0.01f);
                Rod(b, dark, new Vector3(0.2f, 0.17f, 0f), new Vector3(0.23f, 0.17f, 0f), 0.05f, 8);
                Rod(b, dark, new Vector3(-0.2f, 0.17f, 0f), new Vector3(-0.23f, 0.17f, 0f), 0.05f, 8);
                // The antenna starts exactly at the top of the head box, 0.17 + 0.15 = 0.32. The
                // ball above it reaches down to 0.44 and so swallows the end of the rod at 0.46.
                Rod(b, dark, new Vector3(0f, 0.32f, 0f), new Vector3(0f, 0.46f, 0f), 0.015f, 5);
                Ball(b, Hex(0xFF5964), new Vector3(0f, 0.48f, 0f), 0.04f, 3, 6);
            },
            Arm = b =>
            {
                Ball(b, dark, Vector3.Zero, 0.07f, 4, 8);
                Rod(b, steel, new Vector3(0.01f, -0.02f, 0f), new Vector3(0.02f, -0.24f, 0f), 0.05f, 8);
                Box(b, dark, new Vector3(0.02f, -0.29f, 0f), new Vector3(0.1f, 0.08f, 0.1f), 0.02f);
            },
            Leg = b =>
            {
                Rod(b, dark, Vector3.Zero, new Vector3(0f, -0.17f, 0f), 0.05f, 8);
                // The foot is centred at -0.21 and is 0.1 high, so its sole lies at -0.26, equal
                // to -HipY. Its top at -0.16 overlaps the rod, which ends at -0.17, and closes the
                // ankle.
                Box(b, steel, new Vector3(0f, -0.21f, 0.03f), new Vector3(0.14f, 0.1f, 0.22f), 0.03f);
            },
        };
    }

    /// <summary>Player_3: an orange cat with pointed ears, a white muzzle and a waving tail.</summary>
    static CharacterDesign Cat()
    {
        var fur = Hex(0xFF9F43);
        var stripe = Hex(0xE07B24);
        var cream = Hex(0xFFF3DE);
        return new CharacterDesign
        {
            Name = "Cat", Main = fur, HipY = 0.26f, LegX = 0.1f, Shoulder = new(0.2f, 0.3f, 0.02f), NeckY = 0.36f,
            Body = b =>
            {
                Ellipsoid(b, fur, new Vector3(0f, 0.18f, 0f), new Vector3(0.22f, 0.24f, 0.2f), 6, 12);
                Ellipsoid(b, cream, new Vector3(0f, 0.16f, 0.1f), new Vector3(0.14f, 0.17f, 0.12f), 5, 10);
                TiltedBox(b, stripe, new Vector3(0f, 0.28f, -0.12f), new Vector3(0.3f, 0.04f, 0.12f), new Vector3(-20f, 0f, 0f), 0.015f);
            },
            Head = b =>
            {
                Ellipsoid(b, fur, new Vector3(0f, 0.19f, 0f), new Vector3(0.25f, 0.21f, 0.22f), 6, 12);
                // The ears are four-sided cones whose bases are sunk into the head. The pink inner
                // ears use thinner cones placed 0.03 further forward at the base, so they come
                // through on the front face and leave the fur visible from behind.
                Cone(b, fur, new Vector3(0.12f, 0.34f, -0.01f), new Vector3(0.17f, 0.5f, -0.02f), 0.08f, 4);
                Cone(b, fur, new Vector3(-0.12f, 0.34f, -0.01f), new Vector3(-0.17f, 0.5f, -0.02f), 0.08f, 4);
                Cone(b, Blush, new Vector3(0.12f, 0.35f, 0.02f), new Vector3(0.16f, 0.46f, 0.01f), 0.04f, 4);
                Cone(b, Blush, new Vector3(-0.12f, 0.35f, 0.02f), new Vector3(-0.16f, 0.46f, 0.01f), 0.04f, 4);
                Ellipsoid(b, cream, new Vector3(0f, 0.12f, 0.17f), new Vector3(0.12f, 0.08f, 0.07f), 4, 10);
                Ball(b, Hex(0xFF6B8B), new Vector3(0f, 0.16f, 0.23f), 0.025f, 3, 6);
                // This call passes an eye colour as a last argument, which the other Eyes calls
                // leave out.
                Eyes(b, new Vector3(0f, 0.22f, 0.19f), 0.17f, 0.04f, Hex(0x2E7D32));
                TiltedBox(b, stripe, new Vector3(0f, 0.37f, 0f), new Vector3(0.04f, 0.03f, 0.14f), Vector3.Zero, 0.01f);
            },
            Arm = Arm(fur, cream, 0.24f, 0.05f),
            Leg = Leg(fur, cream, 0.26f, 0.06f),
            Extras = new[]
            {
                new ExtraPart("Tail", false, new Vector3(0f, 0.06f, -0.18f), ExtraMotion.Wag, 30f, b =>
                {
                    // The tail is drawn from its own pivot, which is the origin here, so the wag
                    // turns the whole tail about the point where it meets the body. The two
                    // segments share the bend at (0, 0.12, -0.16); moving it in one line means
                    // moving it in the other, or the tail breaks apart.
                    Limb(b, fur, Vector3.Zero, new Vector3(0f, 0.12f, -0.16f), 0.04f, 6);
                    Limb(b, fur, new Vector3(0f, 0.12f, -0.16f), new Vector3(0f, 0.34f, -0.2f), 0.04f, 6);
                    Ball(b, stripe, new Vector3(0f, 0.36f, -0.2f), 0.05f, 3, 6);
                }),
            },
        };
    }

    /// <summary>Player_4: a knight in silver armour with a red plume and a blue shield.</summary>
    static CharacterDesign Knight()
    {
        var silver = Hex(0xC9D3DE);
        var steel = Hex(0x8C99A8);
        var red = Hex(0xE63946);
        return new CharacterDesign
        {
            Name = "Knight", Main = silver, HipY = 0.28f, LegX = 0.11f, Shoulder = new(0.25f, 0.32f, 0f), NeckY = 0.4f,
            Body = b =>
            {
                // Each profile point is a radius followed by a height, and the outline is turned
                // around the vertical axis. The torso therefore widens from 0.19 at the waist to
                // 0.24 at the chest and narrows to 0.18 at the neck. A radius must not be
                // negative.
                Lathe(b, silver, Vector3.Zero, new[] { new Vector2(0.19f, 0f), new Vector2(0.23f, 0.1f), new Vector2(0.24f, 0.3f), new Vector2(0.18f, 0.42f) }, 10);
                Box(b, red, new Vector3(0f, 0.17f, 0.19f), new Vector3(0.24f, 0.3f, 0.04f), 0.01f);
                Star(b, Hex(0xFFD23F), new Vector3(0f, 0.2f, 0.22f), 0.06f);
                Rod(b, Hex(0x6D4C41), new Vector3(0f, 0.0f, 0f), new Vector3(0f, 0.05f, 0f), 0.235f, 10);
            },
            Head = b =>
            {
                // The last profile point has radius 0, which closes the helmet into a dome at y =
                // 0.38. Torsos can stop at a wider ring because the head or neck covers the
                // opening.
                Lathe(b, silver, Vector3.Zero, new[] { new Vector2(0.17f, 0f), new Vector2(0.2f, 0.1f), new Vector2(0.2f, 0.26f), new Vector2(0.12f, 0.36f), new Vector2(0f, 0.38f) }, 10);
                Box(b, Ink, new Vector3(0f, 0.19f, 0.19f), new Vector3(0.26f, 0.04f, 0.04f), 0.005f);
                Box(b, steel, new Vector3(0f, 0.14f, 0.19f), new Vector3(0.03f, 0.14f, 0.04f), 0.005f);
                Ellipsoid(b, red, new Vector3(0f, 0.44f, -0.06f), new Vector3(0.05f, 0.1f, 0.16f), 4, 8);
                Ellipsoid(b, red, new Vector3(0f, 0.36f, -0.2f), new Vector3(0.045f, 0.12f, 0.06f), 4, 8);
            },
            // The shield is on the right arm: the side the stage camera looks at.
            Arm = b =>
            {
                Ball(b, steel, Vector3.Zero, 0.085f, 4, 8);
                Limb(b, silver, Vector3.Zero, new Vector3(0.02f, -0.26f, 0f), 0.055f);
                Ball(b, steel, new Vector3(0.02f, -0.28f, 0f), 0.07f, 4, 8);
                // AddSphere takes no colour, unlike the shape helpers, so the builder's colour has
                // to be set before it is called.
                b.Color = Hex(0x3A6EA5);
                var keep = b.Matrix;
                // Matrices combine from left to right here: the sphere is flattened along x first,
                // then moved to the forearm, then carried through the transform that was already
                // active. A radius of 0.17 becomes a disc 0.0085 thick on each side of its centre
                // and still 0.17 high and deep. With the move placed before the scale, its x
                // offset of 0.1 would shrink to 0.005 and the shield would sink into the arm.
                b.Matrix = Matrix4x4.CreateScale(0.05f, 1f, 1f) * Matrix4x4.CreateTranslation(0.1f, -0.17f, 0.02f) * keep;
                b.AddSphere(Vector3.Zero, 0.17f, 4, 10);
                // The saved matrix has to come back before anything else is drawn, otherwise the
                // gold bars and any later shape on this builder would be squashed and shifted too.
                b.Matrix = keep;
                // The two bars form the cross on the shield. They span x = 0.1 to 0.12, while the
                // disc's outer face lies at 0.1085, so they stand out from it and stay rooted in
                // it. The crossbar sits 0.02 above the middle.
                Box(b, Hex(0xFFD23F), new Vector3(0.11f, -0.17f, 0.02f), new Vector3(0.02f, 0.2f, 0.04f), 0.005f);
                Box(b, Hex(0xFFD23F), new Vector3(0.11f, -0.15f, 0.02f), new Vector3(0.02f, 0.04f, 0.2f), 0.005f);
            },
            ArmLeft = b =>
            {
                // This arm is written out separately because it carries no shield. Its x offsets
                // are the negative of those in Arm, so it leans outwards on the -x side; a change
                // to sleeve or glove belongs in both delegates.
                Ball(b, steel, Vector3.Zero, 0.085f, 4, 8);
                Limb(b, silver, Vector3.Zero, new Vector3(-0.02f, -0.26f, 0f), 0.055f);
                Ball(b, steel, new Vector3(-0.02f, -0.28f, 0f), 0.07f, 4, 8);
            },
            Leg = Leg(steel, silver, 0.28f, 0.065f),
        };
    }

    /// <summary>Player_5: a floating ghost with a wavy hem, round eyes and stubby arms.</summary>
    static CharacterDesign Ghost()
    {
        // The sheet colour is not the design's Main colour, which is a stronger lilac. Snowman,
        // Ninja, Astronaut and Penguin likewise give Main an accent colour instead of the one
        // covering most of the body, so recolouring a body does not by itself change Main.
        var sheet = Hex(0xF3F0FF);
        var shade = Hex(0xD9D2FF);
        return new CharacterDesign
        {
            Name = "Ghost", Main = Hex(0xB8A9FF), HipY = 0.12f, LegX = 0.12f, Shoulder = new(0.28f, 0.34f, 0.03f), NeckY = 0.46f,
            Hover = 0.12f, LegSwing = 0.25f, ArmSwing = 0.6f, ArmSpread = 20f, CenterY = 0.45f,
            Body = b =>
            {
                Lathe(b, sheet, Vector3.Zero, new[] { new Vector2(0.36f, -0.05f), new Vector2(0.33f, 0.12f), new Vector2(0.29f, 0.32f), new Vector2(0.25f, 0.46f) }, 12);
                // Eight cones around the rim make the wavy hem. Their tips reach y = -0.14, below
                // the level of -HipY (-0.12) where a walking character's soles would be, so the
                // ghost depends on its Hover value for clearance.
                for (int i = 0; i < 8; i++)
                {
                    // The half step turns the ring so that no cone points straight ahead: the
                    // first is at 22.5 degrees, and the two around the front are at 67.5 and 112.5
                    // degrees. Neighbouring bases are about 0.21 apart and 0.18 wide, which leaves
                    // the small gaps that read as waves.
                    float a = MathF.Tau * (i + 0.5f) / 8f;
                    Cone(b, sheet, new Vector3(MathF.Cos(a) * 0.28f, -0.04f, MathF.Sin(a) * 0.28f), new Vector3(MathF.Cos(a) * 0.33f, -0.14f, MathF.Sin(a) * 0.33f), 0.09f, 5);
                }
            },
            Head = b =>
            {
                Lathe(b, sheet, Vector3.Zero, new[] { new Vector2(0.25f, -0.01f), new Vector2(0.27f, 0.12f), new Vector2(0.22f, 0.3f), new Vector2(0.12f, 0.4f), new Vector2(0f, 0.43f) }, 12);
                Ellipsoid(b, Ink, new Vector3(0.09f, 0.17f, 0.22f), new Vector3(0.045f, 0.07f, 0.03f), 4, 8);
                Ellipsoid(b, Ink, new Vector3(-0.09f, 0.17f, 0.22f), new Vector3(0.045f, 0.07f, 0.03f), 4, 8);
                // The highlights are not mirrored. Both sit 0.01 towards +x from their eye centre
                // (0.1 for 0.09, -0.08 for -0.09), as if lit by the same lamp. Negating x for the
                // second one would make the ghost look cross-eyed.
                Ball(b, Color.White, new Vector3(0.1f, 0.2f, 0.245f), 0.014f, 3, 6);
                Ball(b, Color.White, new Vector3(-0.08f, 0.2f, 0.245f), 0.014f, 3, 6);
                Ellipsoid(b, Hex(0x6C4A8E), new Vector3(0f, 0.06f, 0.23f), new Vector3(0.05f, 0.04f, 0.025f), 4, 8);
                Ellipsoid(b, Blush, new Vector3(0.17f, 0.08f, 0.17f), new Vector3(0.03f, 0.02f, 0.03f), 3, 6);
                Ellipsoid(b, Blush, new Vector3(-0.17f, 0.08f, 0.17f), new Vector3(0.03f, 0.02f, 0.03f), 3, 6);
            },
            Arm = b => Limb(b, shade, Vector3.Zero, new Vector3(0.03f, -0.15f, 0.02f), 0.06f, 8),
            Leg = b => Cone(b, shade, new Vector3(0f, 0.02f, -0.03f), new Vector3(0f, -0.12f, -0.12f), 0.06f, 5),
        };
    }

    /// <summary>Player_6: a wide green frog with bulging eyes and big feet.</summary>
    static CharacterDesign Frog()
    {
        var green = Hex(0x6BCB3A);
        var belly = Hex(0xD8F3A6);
        var dark = Hex(0x3F9A2A);
        return new CharacterDesign
        {
            Name = "Frog", Main = green, HipY = 0.2f, LegX = 0.15f, Shoulder = new(0.27f, 0.24f, 0.04f), NeckY = 0.3f, ArmSpread = 14f, CenterY = 0.42f,
            Body = b =>
            {
                Ellipsoid(b, green, new Vector3(0f, 0.15f, 0f), new Vector3(0.3f, 0.22f, 0.26f), 6, 12);
                Ellipsoid(b, belly, new Vector3(0f, 0.13f, 0.1f), new Vector3(0.22f, 0.16f, 0.17f), 5, 10);
                Ball(b, dark, new Vector3(0.16f, 0.24f, -0.16f), 0.04f, 3, 6);
                Ball(b, dark, new Vector3(-0.1f, 0.2f, -0.2f), 0.035f, 3, 6);
            },
            Head = b =>
            {
                Ellipsoid(b, green, new Vector3(0f, 0.12f, 0.02f), new Vector3(0.33f, 0.17f, 0.26f), 6, 12);
                // Each eye is three balls, one inside the next and each further forward: the green
                // bulge ends at z = 0.16, the white at 0.19 and the pupil at 0.215. They also
                // drift outwards in x, so the pupils can be seen from the side.
                Ball(b, green, new Vector3(0.15f, 0.26f, 0.06f), 0.1f, 5, 10);
                Ball(b, green, new Vector3(-0.15f, 0.26f, 0.06f), 0.1f, 5, 10);
                Ball(b, Color.White, new Vector3(0.16f, 0.28f, 0.12f), 0.07f, 4, 8);
                Ball(b, Color.White, new Vector3(-0.16f, 0.28f, 0.12f), 0.07f, 4, 8);
                Ball(b, Ink, new Vector3(0.17f, 0.28f, 0.18f), 0.035f, 3, 6);
                Ball(b, Ink, new Vector3(-0.17f, 0.28f, 0.18f), 0.035f, 3, 6);
                Smile(b, Hex(0xC2185B), new Vector3(0f, 0.07f, 0.26f), 0.3f, 0.02f);
                Ellipsoid(b, Blush, new Vector3(0.22f, 0.1f, 0.18f), new Vector3(0.03f, 0.025f, 0.04f), 3, 6);
                Ellipsoid(b, Blush, new Vector3(-0.22f, 0.1f, 0.18f), new Vector3(0.03f, 0.025f, 0.04f), 3, 6);
            },
            Arm = b =>
            {
                Limb(b, green, Vector3.Zero, new Vector3(0.03f, -0.18f, 0.02f), 0.05f);
                Ellipsoid(b, dark, new Vector3(0.03f, -0.22f, 0.05f), new Vector3(0.07f, 0.03f, 0.07f), 3, 8);
            },
            Leg = b =>
            {
                Limb(b, green, Vector3.Zero, new Vector3(0.03f, -0.13f, -0.03f), 0.07f);
                // The foot leaves the ankle forwards, reaching z = 0.22 while the leg itself bends
                // back to -0.03. Its lowest point is -0.17 - 0.03 = -0.2, which matches HipY.
                Ellipsoid(b, dark, new Vector3(0.03f, -0.17f, 0.07f), new Vector3(0.09f, 0.03f, 0.15f), 3, 8);
            },
        };
    }

    /// <summary>Player_7: an astronaut in a white suit with a round helmet, a dark visor and a backpack.</summary>
    static CharacterDesign Astronaut()
    {
        var suit = Hex(0xF2F5F8);
        // The Main colour below repeats this value as a literal instead of using the local, so a
        // new accent colour has to be entered in both places.
        var orange = Hex(0xFF7F3F);
        var visor = Hex(0x27407A);
        return new CharacterDesign
        {
            Name = "Astronaut", Main = Hex(0xFF7F3F), HipY = 0.27f, LegX = 0.11f, Shoulder = new(0.25f, 0.3f, 0f), NeckY = 0.36f,
            Body = b =>
            {
                Ellipsoid(b, suit, new Vector3(0f, 0.18f, 0f), new Vector3(0.24f, 0.24f, 0.21f), 6, 12);
                // The backpack spans z = -0.29 to -0.15 and the body reaches back to -0.21, so the
                // two overlap and stay joined. Its underside is at 0.22 - 0.17 = 0.05, exactly
                // where the two nozzles below begin.
                Box(b, Hex(0xB0BEC5), new Vector3(0f, 0.22f, -0.22f), new Vector3(0.3f, 0.34f, 0.14f), 0.04f);
                Rod(b, Hex(0x90A4AE), new Vector3(0.1f, 0.05f, -0.24f), new Vector3(0.1f, 0.0f, -0.24f), 0.04f, 6);
                Rod(b, Hex(0x90A4AE), new Vector3(-0.1f, 0.05f, -0.24f), new Vector3(-0.1f, 0.0f, -0.24f), 0.04f, 6);
                Box(b, orange, new Vector3(0f, 0.22f, 0.19f), new Vector3(0.14f, 0.09f, 0.05f), 0.015f);
                Ball(b, Hex(0x4FC3F7), new Vector3(-0.03f, 0.22f, 0.22f), 0.018f, 3, 6);
                Ball(b, Hex(0xFF5252), new Vector3(0.03f, 0.22f, 0.22f), 0.018f, 3, 6);
                Rod(b, orange, new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.06f, 0f), 0.225f, 10);
            },
            Head = b =>
            {
                Ball(b, suit, new Vector3(0f, 0.22f, 0f), 0.25f, 6, 12);
                // The visor is built from nested ellipsoids, each ending a little further forward:
                // helmet at z = 0.25, grey frame at 0.27, dark glass at 0.285 and the reflections
                // at about 0.29. The glass is also narrower and lower than the frame, which leaves
                // a rim visible all round.
                Ellipsoid(b, Hex(0xCFD8DC), new Vector3(0f, 0.22f, 0.1f), new Vector3(0.22f, 0.18f, 0.17f), 5, 12);
                Ellipsoid(b, visor, new Vector3(0f, 0.225f, 0.115f), new Vector3(0.2f, 0.155f, 0.17f), 5, 12);
                Ellipsoid(b, Hex(0xFFC46B), new Vector3(-0.06f, 0.2f, 0.27f), new Vector3(0.07f, 0.05f, 0.02f), 3, 8);
                Ellipsoid(b, Hex(0xD6E4FF), new Vector3(0.08f, 0.29f, 0.265f), new Vector3(0.045f, 0.025f, 0.02f), 3, 6);
                Rod(b, suit, new Vector3(0f, 0.0f, 0f), new Vector3(0f, 0.04f, 0f), 0.16f, 10);
                Rod(b, Hex(0x90A4AE), new Vector3(0.12f, 0.44f, -0.04f), new Vector3(0.12f, 0.54f, -0.04f), 0.012f, 5);
                Ball(b, orange, new Vector3(0.12f, 0.55f, -0.04f), 0.025f, 3, 6);
            },
            Arm = b =>
            {
                Limb(b, suit, Vector3.Zero, new Vector3(0.02f, -0.24f, 0f), 0.065f);
                Ball(b, orange, new Vector3(0.02f, -0.27f, 0f), 0.07f, 4, 8);
            },
            Leg = b =>
            {
                Limb(b, suit, Vector3.Zero, new Vector3(0f, -0.19f, 0f), 0.07f);
                Box(b, Hex(0x78909C), new Vector3(0f, -0.225f, 0.03f), new Vector3(0.15f, 0.1f, 0.22f), 0.035f);
            },
        };
    }

    /// <summary>Player_8: a navy ninja with an eye slit and a red headband whose tails fly.</summary>
    static CharacterDesign Ninja()
    {
        var navy = Hex(0x2C3160);
        var red = Hex(0xFF3B5C);
        var skin = Hex(0xFFD3B0);
        return new CharacterDesign
        {
            Name = "Ninja", Main = red, HipY = 0.28f, LegX = 0.1f, Shoulder = new(0.21f, 0.32f, 0f), NeckY = 0.38f,
            Body = b =>
            {
                Lathe(b, navy, Vector3.Zero, new[] { new Vector2(0.18f, 0f), new Vector2(0.2f, 0.16f), new Vector2(0.19f, 0.3f), new Vector2(0.13f, 0.4f) }, 10);
                // The sash needs a larger radius than the torso at its height. The profile is
                // between about 0.189 and 0.196 wide there, so 0.2 just clears it; a wider torso
                // needs a wider sash.
                Rod(b, red, new Vector3(0f, 0.07f, 0f), new Vector3(0f, 0.13f, 0f), 0.2f, 10);
                TiltedBox(b, Hex(0x454B8C), new Vector3(0f, 0.26f, 0.15f), new Vector3(0.04f, 0.24f, 0.04f), new Vector3(0f, 0f, 35f), 0.01f);
                TiltedBox(b, Hex(0x9AA0A6), new Vector3(0f, 0.28f, -0.18f), new Vector3(0.04f, 0.42f, 0.03f), new Vector3(0f, 0f, 40f), 0.01f);
            },
            Head = b =>
            {
                Ball(b, navy, new Vector3(0f, 0.18f, 0f), 0.22f, 6, 12);
                // The eye slit is a flat, skin-coloured ellipsoid that breaks through the hood,
                // ending at z = 0.24 against 0.22. The dark eyes end at 0.245, just in front of
                // it.
                Ellipsoid(b, skin, new Vector3(0f, 0.2f, 0.12f), new Vector3(0.17f, 0.06f, 0.12f), 4, 10);
                Ellipsoid(b, Ink, new Vector3(0.07f, 0.2f, 0.225f), new Vector3(0.035f, 0.03f, 0.02f), 3, 6);
                Ellipsoid(b, Ink, new Vector3(-0.07f, 0.2f, 0.225f), new Vector3(0.035f, 0.03f, 0.02f), 3, 6);
                Lathe(b, red, new Vector3(0f, 0.28f, 0f), new[] { new Vector2(0.205f, 0f), new Vector2(0.2f, 0.06f) }, 12);
                // This knot covers the place where the headband tails start. Their pivot below,
                // (0, 0.3, -0.22), is given in the same head coordinates, so moving the knot or
                // the head ball means moving that pivot as well.
                Ball(b, red, new Vector3(0f, 0.3f, -0.2f), 0.045f, 3, 6);
            },
            Arm = Arm(navy, Hex(0x1B1F3B), 0.26f, 0.05f),
            Leg = Leg(navy, Hex(0x1B1F3B), 0.28f, 0.06f),
            Extras = new[]
            {
                new ExtraPart("Band", true, new Vector3(0f, 0.3f, -0.22f), ExtraMotion.Sway, 25f, b =>
                {
                    // The two strips differ in length and tilt, and turn 8 to opposite sides. In
                    // side view they therefore appear as two separate tails and not as a single
                    // ribbon.
                    TiltedBox(b, red, new Vector3(0.03f, -0.04f, -0.12f), new Vector3(0.02f, 0.05f, 0.24f), new Vector3(-20f, 8f, 0f), 0.008f);
                    TiltedBox(b, red, new Vector3(-0.03f, -0.07f, -0.1f), new Vector3(0.02f, 0.05f, 0.2f), new Vector3(-40f, -8f, 0f), 0.008f);
                }, new Vector3(-15f, 0f, 0f)),
            },
        };
    }

    /// <summary>Player_9: a snowman of three snowballs with a top hat, a carrot nose and twig arms.</summary>
    static CharacterDesign Snowman()
    {
        var snow = Hex(0xFAFCFF);
        var twig = Hex(0x7B4A2A);
        var scarf = Hex(0x2EC4B6);
        return new CharacterDesign
        {
            Name = "Snowman", Main = scarf, HipY = 0.12f, LegX = 0.12f, Shoulder = new(0.19f, 0.36f, 0f), NeckY = 0.46f,
            LegSwing = 0.3f, ArmSwing = 0.8f, ArmSpread = 35f, CenterY = 0.45f,
            Body = b =>
            {
                // The lowest point of the bottom ball is 0.15 - 0.27 = -0.12, equal to -HipY, so
                // the snowman rests on the ground. Its feet are small mounds at the same level,
                // and LegSwing is low to keep them close to the ball.
                Ball(b, snow, new Vector3(0f, 0.15f, 0f), 0.27f, 6, 12);
                Ball(b, snow, new Vector3(0f, 0.38f, 0f), 0.2f, 6, 12);
                // The buttons are centred almost on the surface of the snowballs, so half of each
                // stays visible. For this one the upper ball's surface at y = 0.42 is at z =
                // 0.196, and the button sits at 0.195. Changing a ball's radius buries the buttons
                // or sets them loose.
                Ball(b, Ink, new Vector3(0f, 0.42f, 0.195f), 0.025f, 3, 6);
                Ball(b, Ink, new Vector3(0f, 0.33f, 0.19f), 0.025f, 3, 6);
                Ball(b, Ink, new Vector3(0f, 0.18f, 0.26f), 0.028f, 3, 6);
                Rod(b, scarf, new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.57f, 0f), 0.15f, 10);
                TiltedBox(b, scarf, new Vector3(0.08f, 0.44f, 0.15f), new Vector3(0.07f, 0.18f, 0.03f), new Vector3(10f, 0f, 10f), 0.01f);
            },
            Head = b =>
            {
                Ball(b, snow, new Vector3(0f, 0.13f, 0f), 0.16f, 6, 12);
                Cone(b, Hex(0xFF8A1F), new Vector3(0f, 0.12f, 0.14f), new Vector3(0f, 0.1f, 0.3f), 0.035f, 6);
                Ball(b, Ink, new Vector3(0.06f, 0.18f, 0.14f), 0.022f, 3, 6);
                Ball(b, Ink, new Vector3(-0.06f, 0.18f, 0.14f), 0.022f, 3, 6);
                Smile(b, Ink, new Vector3(0f, 0.06f, 0.15f), 0.12f, 0.012f);
                // The hat is a wide brim with a narrower crown starting at the same height, y =
                // 0.27. The red band has a radius of 0.125 against 0.12 for the crown, a
                // difference that is needed for it to show at all.
                Rod(b, Ink, new Vector3(0f, 0.25f, 0f), new Vector3(0f, 0.27f, 0f), 0.2f, 12);
                Rod(b, Ink, new Vector3(0f, 0.27f, 0f), new Vector3(0f, 0.48f, 0f), 0.12f, 12);
                Rod(b, Hex(0xE63946), new Vector3(0f, 0.29f, 0f), new Vector3(0f, 0.33f, 0f), 0.125f, 12);
            },
            Arm = b =>
            {
                Rod(b, twig, Vector3.Zero, new Vector3(0.06f, -0.3f, 0f), 0.015f, 5);
                // The side twig starts on the line of the main one, which has reached x = 0.04 at
                // y = -0.2, two thirds of the way down. The last twig continues from the main
                // one's end. Bending the main branch means working out both starting points again.
                Rod(b, twig, new Vector3(0.04f, -0.2f, 0f), new Vector3(0.11f, -0.26f, 0.01f), 0.01f, 4);
                Rod(b, twig, new Vector3(0.06f, -0.3f, 0f), new Vector3(0.05f, -0.37f, 0.03f), 0.01f, 4);
            },
            Leg = b => Ellipsoid(b, Hex(0xDDE6F0), new Vector3(0f, -0.08f, 0.03f), new Vector3(0.08f, 0.05f, 0.1f), 3, 8),
        };
    }

    /// <summary>Player_10: a cactus in a clay pot, with a pink flower and raised arms.</summary>
    static CharacterDesign Cactus()
    {
        var green = Hex(0x3FBF6F);
        var light = Hex(0x8DE0A6);
        var clay = Hex(0xE07A4F);
        return new CharacterDesign
        {
            Name = "Cactus", Main = green, HipY = 0.1f, LegX = 0.1f, Shoulder = new(0.16f, 0.42f, 0f), NeckY = 0.56f,
            LegSwing = 0.35f, ArmSwing = 0.5f, ArmSpread = 0f, CenterY = 0.5f,
            Body = b =>
            {
                // The profile goes up the pot, steps out to form the rim and turns inwards at y =
                // 0.27. The trunk starts at 0.25, below the rim, so its lower end is hidden inside
                // the pot.
                Lathe(b, clay, Vector3.Zero, new[] { new Vector2(0.17f, -0.02f), new Vector2(0.21f, 0.2f), new Vector2(0.24f, 0.22f), new Vector2(0.24f, 0.27f), new Vector2(0.19f, 0.27f) }, 12);
                Limb(b, green, new Vector3(0f, 0.25f, 0f), new Vector3(0f, 0.56f, 0f), 0.16f, 10);
                for (int i = 0; i < 10; i++)
                {
                    // The spines are spread evenly around the trunk and cycle through three
                    // heights, 0.34, 0.43 and 0.52. For i = 2 the angle is about 89 degrees,
                    // almost straight ahead, and the height is 0.52. As ten is not a multiple of
                    // three, the last spine and the first are neighbours at the same height.
                    float a = MathF.Tau * i / 10f + 0.3f, y = 0.34f + (i % 3) * 0.09f;
                    // The radius of 0.155 is slightly less than the trunk's 0.16, so each spine is
                    // rooted under the skin.
                    var at = new Vector3(MathF.Cos(a) * 0.155f, y, MathF.Sin(a) * 0.155f);
                    // The scale applies to the direction alone, not to the starting point. A spine
                    // therefore reaches 0.05 outwards and 0.01 up from its root, putting its tip
                    // 0.205 from the axis.
                    Cone(b, light, at, at + new Vector3(MathF.Cos(a), 0.2f, MathF.Sin(a)) * 0.05f, 0.012f, 3);
                }
            },
            Head = b =>
            {
                Ball(b, green, new Vector3(0f, 0.06f, 0f), 0.16f, 5, 10);
                Eyes(b, new Vector3(0f, 0.06f, 0.15f), 0.12f, 0.032f);
                Smile(b, Ink, new Vector3(0f, -0.02f, 0.155f), 0.08f, 0.01f);
                for (int i = 0; i < 5; i++)
                {
                    // Five petals lie in a ring on the crown of the head, whose top is at 0.06 +
                    // 0.16 = 0.22; their undersides are at that same height. Their centres are
                    // about 0.059 apart and each is 0.09 wide, so they overlap into one flower,
                    // with the yellow ball covering the middle.
                    float a = MathF.Tau * i / 5f;
                    Ellipsoid(b, Hex(0xFF5FA2), new Vector3(MathF.Cos(a) * 0.05f, 0.24f, MathF.Sin(a) * 0.05f), new Vector3(0.045f, 0.02f, 0.045f), 3, 6);
                }
                Ball(b, Hex(0xFFE156), new Vector3(0f, 0.255f, 0f), 0.03f, 3, 6);
            },
            Arm = b =>
            {
                // The arm goes straight out and then straight up from a shared elbow at (0.1, 0,
                // 0). The raised pose is part of the shape itself, which is why ArmSpread is 0 in
                // this design.
                Limb(b, green, Vector3.Zero, new Vector3(0.1f, 0f, 0f), 0.055f, 8);
                Limb(b, green, new Vector3(0.1f, 0f, 0f), new Vector3(0.1f, 0.16f, 0f), 0.055f, 8);
            },
            Leg = b => Box(b, Hex(0xB85C38), new Vector3(0f, -0.06f, 0.02f), new Vector3(0.1f, 0.08f, 0.14f), 0.025f),
        };
    }

    /// <summary>Player_11: a little purple dragon with horns, flapping wings and a spiked tail.</summary>
    static CharacterDesign Dragon()
    {
        var purple = Hex(0x9B5DE5);
        var belly = Hex(0xFFD6A5);
        var wing = Hex(0x00BBF9);
        return new CharacterDesign
        {
            Name = "Dragon", Main = purple, HipY = 0.24f, LegX = 0.12f, Shoulder = new(0.21f, 0.3f, 0.03f), NeckY = 0.36f,
            Body = b =>
            {
                Ellipsoid(b, purple, new Vector3(0f, 0.17f, 0f), new Vector3(0.23f, 0.25f, 0.22f), 6, 12);
                Ellipsoid(b, belly, new Vector3(0f, 0.15f, 0.11f), new Vector3(0.15f, 0.19f, 0.13f), 5, 10);
                // Three spikes run down the back, 0.1 apart, from y = 0.3 to 0.1. The small z term
                // moves each lower base forward by 0.005, while the tips stay in line at z = -0.29
                // and point slightly upwards.
                for (int i = 0; i < 3; i++)
                    Cone(b, wing, new Vector3(0f, 0.3f - i * 0.1f, -0.2f + i * 0.005f), new Vector3(0f, 0.33f - i * 0.1f, -0.29f), 0.035f, 4);
            },
            Head = b =>
            {
                Ellipsoid(b, purple, new Vector3(0f, 0.18f, 0.02f), new Vector3(0.22f, 0.2f, 0.22f), 6, 12);
                Ellipsoid(b, purple, new Vector3(0f, 0.12f, 0.19f), new Vector3(0.14f, 0.1f, 0.1f), 4, 10);
                Ball(b, Ink, new Vector3(0.05f, 0.15f, 0.28f), 0.015f, 3, 6);
                Ball(b, Ink, new Vector3(-0.05f, 0.15f, 0.28f), 0.015f, 3, 6);
                Eyes(b, new Vector3(0f, 0.25f, 0.18f), 0.17f, 0.04f);
                Cone(b, belly, new Vector3(0.09f, 0.33f, -0.04f), new Vector3(0.13f, 0.46f, -0.12f), 0.04f, 6);
                Cone(b, belly, new Vector3(-0.09f, 0.33f, -0.04f), new Vector3(-0.13f, 0.46f, -0.12f), 0.04f, 6);
            },
            Arm = Arm(purple, purple, 0.2f, 0.05f),
            Leg = Leg(purple, Hex(0x7B3FC4), 0.24f, 0.07f),
            Extras = new[]
            {
                new ExtraPart("Tail", false, new Vector3(0f, 0.05f, -0.17f), ExtraMotion.Wag, 25f, b =>
                {
                    // The tail tapers to nothing at z = -0.36, and the blue spike starts at -0.33,
                    // before the tip, so the two stay connected. Both are drawn from the tail's
                    // pivot and swing as one piece.
                    Cone(b, purple, Vector3.Zero, new Vector3(0f, -0.02f, -0.36f), 0.09f, 8);
                    Cone(b, wing, new Vector3(0f, 0.02f, -0.33f), new Vector3(0f, 0.12f, -0.42f), 0.05f, 4);
                }),
                new ExtraPart("WingR", false, new Vector3(0.08f, 0.32f, -0.17f), ExtraMotion.Flap, 25f, b =>
                    SideCutWing(b, wing, 1f), new Vector3(0f, 0f, -10f)),
                new ExtraPart("WingL", false, new Vector3(-0.08f, 0.32f, -0.17f), ExtraMotion.Flap, -25f, b =>
                    SideCutWing(b, wing, -1f), new Vector3(0f, 0f, 10f)),
            },
        };
    }

    /// <summary>A bat-like wing spreading out sideways (to +x for <paramref name="side"/> 1) and back.</summary>
    static void SideCutWing(MeshBuilder b, Color c, float side)
    {
        // The wing starts at the origin, which is its hinge, and side is multiplied into the x
        // values alone, so 1 and -1 give mirror images. The dragon pairs that sign with the
        // pivot's x, the flap amount (25 and -25) and the resting tilt (-10 and 10); all of them
        // have to change sign together for the wings to beat symmetrically.
        b.Color = c;
        var root = Vector3.Zero;
        var tip = new Vector3(side * 0.3f, 0.18f, -0.08f);
        var low1 = new Vector3(side * 0.28f, -0.02f, -0.1f);
        var low2 = new Vector3(side * 0.14f, -0.06f, -0.06f);
        // The points go round the outline: hinge, tip, then back along the lower edge. In this
        // order they form a convex shape; swapping two of them would make the edges cross. The
        // buffer lives on the stack and is valid only during this call.
        Span<Vector3> p = stackalloc Vector3[] { root, tip, low1, low2 };
        // The same outline is added twice with opposite normals, giving the thin wing a face
        // towards the back and one towards the front. With a single face, one side would be lit
        // wrongly or could be missing.
        b.AddPolygon(p, new Vector3(0f, 0f, -1f));
        b.AddPolygon(p, new Vector3(0f, 0f, 1f));
        // A darker spar runs along the upper edge, from hinge to tip. It gives the flat wing some
        // thickness, and it must use the same two points as the polygon to stay on its edge.
        Limb(b, Shade(c, 0.7f), root, tip, 0.02f, 5);
    }

    /// <summary>Player_12: a penguin, black and white with an orange beak and feet.</summary>
    static CharacterDesign Penguin()
    {
        var black = Hex(0x2B2D42);
        var white = Hex(0xFDFDFD);
        var orange = Hex(0xFFA62B);
        return new CharacterDesign
        {
            Name = "Penguin", Main = Hex(0x4CC9F0), HipY = 0.1f, LegX = 0.1f, Shoulder = new(0.24f, 0.36f, 0f), NeckY = 0.56f,
            LegSwing = 0.5f, ArmSpread = 12f, CenterY = 0.48f,
            Body = b =>
            {
                // The black body and the white front overlap, with the front shifted forward:
                // white ends at z = 0.24 and black at 0.21. The face uses the same trick, with
                // 0.21 against 0.19. The white shapes are narrower too, which leaves a black
                // outline at the sides.
                Ellipsoid(b, black, new Vector3(0f, 0.28f, -0.02f), new Vector3(0.25f, 0.34f, 0.23f), 7, 12);
                Ellipsoid(b, white, new Vector3(0f, 0.25f, 0.07f), new Vector3(0.2f, 0.29f, 0.17f), 6, 12);
                Rod(b, Hex(0x4CC9F0), new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.56f, 0f), 0.15f, 10);
            },
            Head = b =>
            {
                Ball(b, black, new Vector3(0f, 0.13f, 0f), 0.19f, 6, 12);
                Ellipsoid(b, white, new Vector3(0f, 0.11f, 0.09f), new Vector3(0.15f, 0.12f, 0.12f), 5, 10);
                Eyes(b, new Vector3(0f, 0.16f, 0.18f), 0.13f, 0.035f);
                Cone(b, orange, new Vector3(0f, 0.09f, 0.18f), new Vector3(0f, 0.07f, 0.3f), 0.05f, 6);
                Ellipsoid(b, Blush, new Vector3(0.12f, 0.07f, 0.15f), new Vector3(0.025f, 0.02f, 0.03f), 3, 6);
                Ellipsoid(b, Blush, new Vector3(-0.12f, 0.07f, 0.15f), new Vector3(0.025f, 0.02f, 0.03f), 3, 6);
            },
            Arm = b => Ellipsoid(b, black, new Vector3(0.02f, -0.14f, 0f), new Vector3(0.04f, 0.17f, 0.08f), 4, 8),
            Leg = b => Ellipsoid(b, orange, new Vector3(0f, -0.08f, 0.07f), new Vector3(0.08f, 0.03f, 0.13f), 3, 8),
        };
    }

    /// <summary>Player_13: a grinning pumpkin head on a purple tunic, with a leafy stem.</summary>
    static CharacterDesign Pumpkin()
    {
        var orange = Hex(0xFF8C00);
        var rib = Hex(0xF07000);
        var purple = Hex(0x7B2CBF);
        var green = Hex(0x52B788);
        return new CharacterDesign
        {
            Name = "Pumpkin", Main = orange, HipY = 0.26f, LegX = 0.1f, Shoulder = new(0.2f, 0.26f, 0f), NeckY = 0.3f,
            Body = b =>
            {
                Lathe(b, purple, Vector3.Zero, new[] { new Vector2(0.22f, -0.02f), new Vector2(0.2f, 0.15f), new Vector2(0.15f, 0.3f), new Vector2(0.09f, 0.33f) }, 10);
                Ellipsoid(b, green, new Vector3(0f, 0.3f, 0f), new Vector3(0.16f, 0.04f, 0.16f), 3, 10);
            },
            Head = b =>
            {
                // Six equal balls, each moved 0.1 from the centre, overlap into a ribbed pumpkin.
                // The colours alternate by index, so the count has to stay even; with an odd count
                // the last and first ribs would have the same colour side by side.
                for (int i = 0; i < 6; i++)
                {
                    float a = MathF.Tau * i / 6f;
                    Ellipsoid(b, i % 2 == 0 ? orange : rib, new Vector3(MathF.Cos(a) * 0.1f, 0.2f, MathF.Sin(a) * 0.1f), new Vector3(0.2f, 0.2f, 0.2f), 5, 10);
                }
                Rod(b, Hex(0x6B4226), new Vector3(0f, 0.38f, 0f), new Vector3(0.02f, 0.48f, -0.01f), 0.035f, 6);
                TiltedBox(b, green, new Vector3(0.07f, 0.42f, 0.02f), new Vector3(0.12f, 0.015f, 0.07f), new Vector3(0f, 20f, -20f), 0.005f);
                var face = Hex(0x3D1E00);
                // The front of the pumpkin is the groove between the ribs at 60 and 120 degrees,
                // where the surface lies at z = 0.28. Eyes and mouth are placed at 0.27 and 0.28
                // to match, so changing the rib count or offset means placing the face again.
                // Three-sided cones standing upright give the triangular eyes.
                Cone(b, face, new Vector3(0.09f, 0.23f, 0.27f), new Vector3(0.09f, 0.3f, 0.27f), 0.045f, 3);
                Cone(b, face, new Vector3(-0.09f, 0.23f, 0.27f), new Vector3(-0.09f, 0.3f, 0.27f), 0.045f, 3);
                Smile(b, face, new Vector3(0f, 0.11f, 0.28f), 0.22f, 0.028f);
                Ball(b, Hex(0xFFE156), new Vector3(0.09f, 0.25f, 0.28f), 0.015f, 3, 6);
                Ball(b, Hex(0xFFE156), new Vector3(-0.09f, 0.25f, 0.28f), 0.015f, 3, 6);
            },
            Arm = Arm(purple, green, 0.24f, 0.05f),
            Leg = Leg(purple, Hex(0x3C1361), 0.26f, 0.06f),
        };
    }

    /// <summary>Player_14: a round brown bear with ears, a tan muzzle and belly.</summary>
    static CharacterDesign Bear()
    {
        var brown = Hex(0xA86B3C);
        var tan = Hex(0xF1C28E);
        return new CharacterDesign
        {
            Name = "Bear", Main = brown, HipY = 0.24f, LegX = 0.12f, Shoulder = new(0.25f, 0.3f, 0.02f), NeckY = 0.38f, ArmSpread = 12f,
            Body = b =>
            {
                Ellipsoid(b, brown, new Vector3(0f, 0.19f, 0f), new Vector3(0.27f, 0.27f, 0.24f), 6, 12);
                Ellipsoid(b, tan, new Vector3(0f, 0.16f, 0.12f), new Vector3(0.18f, 0.19f, 0.14f), 5, 10);
                Ball(b, brown, new Vector3(0f, 0.08f, -0.24f), 0.06f, 3, 6);
            },
            Head = b =>
            {
                Ball(b, brown, new Vector3(0f, 0.19f, 0f), 0.23f, 6, 12);
                // Each ear is a brown ball with a smaller tan one inside, shifted forward by 0.04.
                // The tan ball ends at z = 0.065 and the brown one at 0.06, so it barely shows in
                // front and is hidden from behind.
                Ball(b, brown, new Vector3(0.16f, 0.38f, -0.02f), 0.08f, 4, 8);
                Ball(b, brown, new Vector3(-0.16f, 0.38f, -0.02f), 0.08f, 4, 8);
                Ball(b, tan, new Vector3(0.16f, 0.38f, 0.02f), 0.045f, 3, 6);
                Ball(b, tan, new Vector3(-0.16f, 0.38f, 0.02f), 0.045f, 3, 6);
                Ellipsoid(b, tan, new Vector3(0f, 0.12f, 0.18f), new Vector3(0.11f, 0.08f, 0.08f), 4, 10);
                Ellipsoid(b, Ink, new Vector3(0f, 0.15f, 0.26f), new Vector3(0.04f, 0.025f, 0.025f), 3, 6);
                Eyes(b, new Vector3(0f, 0.24f, 0.2f), 0.16f, 0.035f);
            },
            Arm = Arm(brown, Shade(brown, 0.85f), 0.22f, 0.065f),
            Leg = Leg(brown, Shade(brown, 0.8f), 0.24f, 0.075f),
        };
    }

    /// <summary>Player_15: a wizard in a blue robe and a starry pointed hat, with a long white beard.</summary>
    static CharacterDesign Wizard()
    {
        var robe = Hex(0x3A86FF);
        var dark = Hex(0x2A5FCC);
        var gold = Hex(0xFFD23F);
        var skin = Hex(0xFFD3B0);
        return new CharacterDesign
        {
            Name = "Wizard", Main = robe, HipY = 0.16f, LegX = 0.09f, Shoulder = new(0.19f, 0.36f, 0f), NeckY = 0.44f,
            LegSwing = 0.4f, CenterY = 0.5f,
            Body = b =>
            {
                // The robe's hem hangs to y = -0.12, below the hip joint, and hides the legs. With
                // HipY = 0.16 this leaves about 0.04 at the bottom where the shoes peep out, and
                // LegSwing is reduced to suit the long robe.
                Lathe(b, robe, Vector3.Zero, new[] { new Vector2(0.27f, -0.12f), new Vector2(0.22f, 0.15f), new Vector2(0.15f, 0.44f) }, 12);
                Rod(b, gold, new Vector3(0f, 0.17f, 0f), new Vector3(0f, 0.2f, 0f), 0.22f, 12);
                Star(b, gold, new Vector3(0.06f, 0.0f, 0.255f), 0.045f, 0.02f, new Vector3(-10f, 0f, 0f));
            },
            Head = b =>
            {
                Ball(b, skin, new Vector3(0f, 0.14f, 0f), 0.16f, 6, 12);
                // The beard is a cone with its wide end at the chin and its tip at y = -0.2, below
                // the neck joint and in front of the robe. It belongs to the head and so turns
                // with it.
                Cone(b, Color.White, new Vector3(0f, 0.06f, 0.1f), new Vector3(0f, -0.2f, 0.16f), 0.13f, 8);
                Ellipsoid(b, Color.White, new Vector3(0f, 0.1f, 0.14f), new Vector3(0.1f, 0.04f, 0.04f), 3, 8);
                Ball(b, Hex(0xFFB38A), new Vector3(0f, 0.13f, 0.17f), 0.035f, 3, 6);
                Eyes(b, new Vector3(0f, 0.18f, 0.14f), 0.11f, 0.028f);
                Lathe(b, dark, new Vector3(0f, 0.24f, 0f), new[] { new Vector2(0.28f, 0f), new Vector2(0.28f, 0.02f), new Vector2(0.15f, 0.04f) }, 12);
                // The cone starts at y = 0.27, while the brim's inner edge ends at 0.24 + 0.04 =
                // 0.28 with the same radius of 0.15. The overlap of 0.01 closes the seam; raising
                // the cone or lowering the brim opens it.
                Cone(b, dark, new Vector3(0f, 0.27f, 0f), new Vector3(0f, 0.64f, -0.06f), 0.15f, 10);
                Star(b, gold, new Vector3(0.07f, 0.36f, 0.1f), 0.04f, 0.015f, new Vector3(-15f, 20f, 0f));
                Star(b, gold, new Vector3(-0.05f, 0.46f, 0.06f), 0.03f, 0.015f, new Vector3(-15f, -20f, 0f));
            },
            Arm = b =>
            {
                // The sleeve is drawn from wrist to shoulder because a cone is wide at its first
                // point and pointed at its second. Swapping them would turn the flared cuff upside
                // down.
                Cone(b, robe, new Vector3(0.02f, -0.24f, 0f), Vector3.Zero, 0.08f, 8);
                Ball(b, skin, new Vector3(0.02f, -0.26f, 0f), 0.05f, 4, 8);
            },
            ArmLeft = b =>
            {
                Cone(b, robe, new Vector3(-0.02f, -0.24f, 0f), Vector3.Zero, 0.08f, 8);
                Ball(b, skin, new Vector3(-0.02f, -0.26f, 0f), 0.05f, 4, 8);
                // The staff belongs to the left arm and swings with it. It runs from y = -0.5 to
                // 0.2 around the shoulder at 0.36, so at rest its foot is at -0.14, just above the
                // shoe level of about -0.16. A longer staff or a lower shoulder would push it into
                // the ground.
                Rod(b, Hex(0x8D5B3A), new Vector3(-0.03f, -0.5f, 0.05f), new Vector3(-0.03f, 0.2f, 0.05f), 0.018f, 6);
                Ball(b, Hex(0xFF5FA2), new Vector3(-0.03f, 0.24f, 0.05f), 0.05f, 4, 8);
            },
            Leg = b => Ellipsoid(b, Hex(0x5E3B22), new Vector3(0f, -0.12f, 0.06f), new Vector3(0.07f, 0.045f, 0.11f), 3, 8),
        };
    }

    /// <summary>Player_16: the golden hero, gleaming armour, a crown and a flowing red cape.</summary>
    static CharacterDesign GoldenHero()
    {
        var gold = Hex(0xFFC83D);
        var deep = Hex(0xE0A100);
        var cape = Hex(0xE63946);
        var skin = Hex(0xFFD3B0);
        return new CharacterDesign
        {
            Name = "Golden Hero", Main = gold, HipY = 0.28f, LegX = 0.11f, Shoulder = new(0.24f, 0.33f, 0f), NeckY = 0.4f,
            Body = b =>
            {
                Lathe(b, gold, Vector3.Zero, new[] { new Vector2(0.18f, 0f), new Vector2(0.22f, 0.14f), new Vector2(0.24f, 0.32f), new Vector2(0.17f, 0.42f) }, 10);
                Rod(b, deep, new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.07f, 0f), 0.21f, 10);
                Star(b, Hex(0xFFFFFF), new Vector3(0f, 0.25f, 0.235f), 0.07f, 0.03f, new Vector3(-8f, 0f, 0f));
                Ball(b, Hex(0x4CC9F0), new Vector3(0f, 0.045f, 0.215f), 0.03f, 3, 6);
            },
            Head = b =>
            {
                Ball(b, skin, new Vector3(0f, 0.17f, 0f), 0.2f, 6, 12);
                // The hair is an ellipsoid larger than the head at the sides but moved back and
                // up. Its front ends at z = 0.17, behind the eyes at 0.18, so it covers the top
                // and back of the head and leaves the face clear.
                Ellipsoid(b, Hex(0xFFB000), new Vector3(0f, 0.26f, -0.03f), new Vector3(0.21f, 0.13f, 0.2f), 5, 10);
                Eyes(b, new Vector3(0f, 0.18f, 0.18f), 0.13f, 0.035f);
                Smile(b, Hex(0xB5543C), new Vector3(0f, 0.09f, 0.19f), 0.08f, 0.01f);
                Lathe(b, gold, new Vector3(0f, 0.33f, 0f), new[] { new Vector2(0.15f, 0f), new Vector2(0.15f, 0.07f) }, 10);
                for (int i = 0; i < 5; i++)
                {
                    // The added quarter turn places the first spike straight ahead, at (0, 0.4,
                    // 0.13), directly above the red jewel on the band. The other four follow at
                    // steps of 72 degrees. Without it the first spike would point sideways.
                    float a = MathF.Tau * i / 5f + MathF.PI / 2;
                    // The spikes start at y = 0.4, the upper edge of the band (0.33 + 0.07), and
                    // rise to 0.48. Their ring of 0.13 is slightly inside the band's 0.15, and the
                    // base width of 0.035 carries them across its edge.
                    var at = new Vector3(MathF.Cos(a) * 0.13f, 0.4f, MathF.Sin(a) * 0.13f);
                    Cone(b, gold, at, at + new Vector3(0f, 0.08f, 0f), 0.035f, 4);
                }
                Ball(b, cape, new Vector3(0f, 0.37f, 0.15f), 0.025f, 3, 6);
            },
            Arm = b =>
            {
                Ball(b, deep, Vector3.Zero, 0.085f, 4, 8);
                Limb(b, gold, Vector3.Zero, new Vector3(0.02f, -0.26f, 0f), 0.055f);
                Ball(b, Color.White, new Vector3(0.02f, -0.28f, 0f), 0.068f, 4, 8);
            },
            Leg = Leg(gold, deep, 0.28f, 0.065f),
            Extras = new[]
            {
                new ExtraPart("Cape", false, new Vector3(0f, 0.4f, -0.17f), ExtraMotion.Sway, 15f, b =>
                {
                    // A sail that flares out behind, so it reads from the side as well as from behind.
                    SideCut(b, cape, Vector3.Zero, new[] { new Vector2(0.02f, 0.03f), new Vector2(-0.04f, 0f), new Vector2(-0.26f, -0.48f), new Vector2(-0.04f, -0.44f) }, 0.34f);
                    // The two gold clasps are drawn as part of the cape and relative to its pivot,
                    // so they move with it when it sways. They sit 0.05 in front of the pivot,
                    // towards the shoulders.
                    Ball(b, gold, new Vector3(0.14f, 0f, 0.05f), 0.035f, 3, 6);
                    Ball(b, gold, new Vector3(-0.14f, 0f, 0.05f), 0.035f, 3, 6);
                }),
            },
        };
    }
}
