using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// What fills a wide window beside the 9 : 16 column the game is laid out in: the one place that
/// decides it. With <see cref="EFill.World"/> (the default) the game camera draws the whole window
/// while keeping the column's framing, so in play the stage's world (sky, hills, props) runs on
/// past the column, and in the menus the camera draws only the world's background behind the
/// screens; the letter-box bars are then clear. With <see cref="EFill.Bars"/> the camera keeps to
/// the column and the bars are black. A richer menu backdrop can draw itself behind the screens
/// and read <see cref="ShowsWorld"/> to know the sides are its own.
/// </summary>
public static class ColumnSides
{
    public enum EFill { World, Bars }

    public static EFill ms_fill = EFill.World;

    /// <summary>The layer of the world's background pictures: the one thing the game camera draws in the menus.</summary>
    public const ELayer BackgroundLayer = ELayer.World_Bg;

    public static bool ShowsWorld => ms_fill == EFill.World;

    /// <summary>The colour of the letter-box bars.</summary>
    public static Color BarColor => ShowsWorld ? Color.Clear : Color.Black;

    internal static void ResetStatics() => ms_fill = EFill.World;
}
