/*
 * Holds the colours that block models are painted with, as shared values built once when each type
 * is first used. The record's palettes carry the colours that change with the background's time
 * line, while the static class carries those that stay the same. A palette's colours are ten
 * positional arguments of one type, so two swapped values still compile and only show up as wrong
 * colours. The arrays are readonly only as references: writing to an element would change it for
 * every reader.
 */
using Quarnel.Engine;

namespace Quarnel.Content.Blocks;

/// <summary>The colours of the plain blocks and decorations for one background time line.</summary>
sealed record BlockPalette(
    string Name,
    Color Grass, Color GrassDark, Color Soil, Color SoilDark, Color Stone, Color StoneDark,
    Color Petal, Color PetalCenter, Color Leaf, Color Cap)
{
    /// <summary>
    /// Runs inside the static initialiser of TimeLines, so an exception here would surface as a
    /// TypeInitializationException at the first use of the type.
    /// </summary>
    static Color H(uint rgb) => Color.FromHex(rgb);

    /// <summary>Morning, day, dusk and night, in time-line order.</summary>
    public static readonly BlockPalette[] TimeLines =
    {
        new("Morning", H(0x9BE36E), H(0x62B84C), H(0xEDB27A), H(0xC48554), H(0xD3DAE4), H(0xA4AEBE),
            H(0xFF8FB8), H(0xFFE066), H(0x4FAE5C), H(0xFF7A66)),
        new("Day", H(0x5FD45A), H(0x3AA645), H(0xE0964F), H(0xB06C39), H(0xC6CFDD), H(0x93A0B5),
            H(0xFF5C7F), H(0xFFD93D), H(0x38A34B), H(0xFF4F4F)),
        new("Dusk", H(0xC9C04F), H(0x9A963A), H(0xE07C55), H(0xA9503E), H(0xD8B4BD), H(0xA8838F),
            H(0xFFB04D), H(0xFFF0A0), H(0x7F9A3C), H(0xE85D75)),
        new("Night", H(0x4DB8A6), H(0x2F8A80), H(0x7B6BB5), H(0x574A8E), H(0x9CA6D6), H(0x6F78AD),
            H(0xC6B2FF), H(0xFFF6A8), H(0x3C8F86), H(0x9B8CFF)),
    };
}

/// <summary>Colours of the kinds that look the same at every time of day.</summary>
static class KindColors
{
    /// <summary>
    /// Keeps the tables below to bare six-digit hex values, one call per colour.
    /// </summary>
    static Color H(uint rgb) => Color.FromHex(rgb);

    public static readonly Color Wall = H(0x4B4F66), WallDark = H(0x363A4F);
    public static readonly Color Brick = H(0xE8663D), BrickMortar = H(0xFFD6B0);
    public static readonly Color Ice = H(0x9EE8FF), IceLight = H(0xE6FBFF);
    public static readonly Color Wood = H(0xD9954A), WoodDark = H(0x9C5E2A);
    public static readonly Color Metal = H(0x8AA0C8), MetalLight = H(0xD5E0F5), Rivet = H(0x5A6C92);
    public static readonly Color Sand = H(0xF2D28B), SandDark = H(0x9C7A3C);
    public static readonly Color Clay = H(0xE39A6E), ClayDark = H(0x8A4A2C);
    public static readonly Color Slate = H(0xB7BCC9), SlateDark = H(0x5B6070);
    public static readonly Color PadBase = H(0xF4F1EA), PadBaseDark = H(0xBDB6A8);
    /// <summary>Jump strengths 1 to 5: green, teal, blue, violet, red.</summary>
    public static readonly Color[] Jump = { H(0x5CD65C), H(0x2EC4B6), H(0x3D8BFF), H(0xA25CFF), H(0xFF4D6D) };
    /// <summary>
    /// SpikeBase is also used outside the spikes: the hook of the swinging kinds and the hanger of
    /// the zipline grip take it, so changing it recolours those too.
    /// </summary>
    public static readonly Color Spike = H(0xE9EDF5), SpikeBase = H(0x5B5F73), Danger = H(0xFF3B3B);
    public static readonly Color Lava = H(0xFF6A1A), LavaHot = H(0xFFD23F), Rock = H(0x5E3A32);
    public static readonly Color Volt = H(0xFFE23D), VoltDark = H(0x2D2D3A);
    /// <summary>
    /// Chain also paints the disc on the hook that the swinging kinds hang from.
    /// </summary>
    public static readonly Color Chain = H(0x8B8FA3), Saw = H(0xD7DCE6);
    public static readonly Color Cannon = H(0x3E4A61), CannonBand = H(0xFFB000), CannonMouth = H(0x1C2230);
    /// <summary>
    /// Bar also paints the handle under the zipline's pulley.
    /// </summary>
    public static readonly Color Rope = H(0xC99A5B), Seat = H(0xE85D3C), Bar = H(0xFF8A00), RingColor = H(0x2EC46B);
    public static readonly Color Post = H(0x8E5B3A), Wheel = H(0xFFC233), Cable = H(0x2F3445);
    /// <summary>
    /// Four entries, matching the four portal model names and the four number labels in
    /// BlockTemplates; a fifth portal would need all three extended.
    /// </summary>
    public static readonly Color[] Portal = { H(0x3D8BFF), H(0xFF4FA3), H(0x2ED47A), H(0xFF9F1C) };
    public static readonly Color Star = H(0xFFD21F), StarEdge = H(0xFFF3A6);
    public static readonly Color SpawnColor = H(0x4CD964), ResultColor = H(0xFFC83D);
    public static readonly Color TriggerArea = H(0xFF9F1C), TriggerHidden = H(0xD35CFF), TriggerZone = H(0x2EC4B6), TriggerPlate = H(0x8E6CFF);
    /// <summary>
    /// White paints the portal digits and the ring of a held bar.
    /// </summary>
    public static readonly Color White = H(0xFFFFFF), Ink = H(0x2B2D42);

    /// <summary>The sixteen characters' body colours (placeholder goal models).</summary>
    public static readonly Color[] Characters =
    {
        H(0xFFC83D), H(0xFF6B6B), H(0x4D96FF), H(0x6BCB77), H(0xB983FF), H(0xFF9F45), H(0x2EC4B6), H(0xF473B9),
        H(0x9AD0EC), H(0xC9A227), H(0xEF476F), H(0x06D6A0), H(0x8D99AE), H(0xF9C74F), H(0x577590), H(0xE76F51),
    };
}
