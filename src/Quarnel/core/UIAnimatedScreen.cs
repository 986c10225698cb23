using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// A screen that plays its own enter and leave animations (the panels' animation player).
/// Each calls <c>done</c> once when its animation has ended.
/// </summary>
public interface IUIAnimatedScreen
{
    GameObject GameObject { get; }
    void OnEnter(Action? done);
    void OnLeave(Action? done);
}

/// <summary>An overlay bar (coins, stars) that every screen change hides first.</summary>
public interface IScreenBar
{
    void Deactive();
}

/// <summary>Draws the full-screen eye-catch: a tinted rectangle in the overlay pass. The renderer supplies it.</summary>
public interface IOverlayDrawer
{
    void FillRect(System.Drawing.RectangleF rect, System.Numerics.Vector4 rgba);
}

/// <summary>Aims the game camera at a player (or at nothing); the camera code supplies it.</summary>
public interface IGameCameraControl
{
    void Initialize(Behaviour? player);
}
