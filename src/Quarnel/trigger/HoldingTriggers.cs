using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

// While a fire block, swing, hanging bar or zipline holds the player, that block's trigger is the
// current one of its kind, and the player's launch actions and time events call back into it.
// TriggerBlockFire, TriggerBlockSwing, TriggerBlockHang and TriggerBlockZipline implement these
// and make themselves current when they catch the player. A current trigger stays current until
// another of its kind catches the player: the jump-off actions read it after the hold has ended.

/// <summary>A fire block (cannon) holding the player.</summary>
public interface IFireTrigger
{
    /// <summary>The transform whose up direction is the launch direction (the block's sub-transform, else its own).</summary>
    Transform FireTransform { get; }
    /// <summary>Launch speed, units/s.</summary>
    float FireSpeed { get; }
    /// <summary>Plays the block model's animation (the block's event with force on).</summary>
    void OnBlockEvent(bool force);
    /// <summary>Takes the actor in: parents and places it.</summary>
    void OnActor(Actor actor);
    /// <summary>The actor was launched: effect, sound, vibration.</summary>
    void OnFire(Actor actor);
}

/// <summary>A swing or hanging bar holding the player.</summary>
public interface ISwingTrigger
{
    /// <summary>The direction of the swing's motion at this moment.</summary>
    Vector3 SwingDir { get; }
    /// <summary>Whether the block is shown (a vanished block drops the player).</summary>
    bool GetShow();
    void SetActorPos(Actor actor, bool attach);
}

/// <summary>A zipline holding the player.</summary>
public interface IZiplineTrigger
{
    bool GetShow();
    /// <summary>Places the actor on the line, moved along it by <paramref name="move"/> units.</summary>
    void SetActorPos(Actor actor, bool attach, float move);
}

/// <summary>
/// The trigger of each kind that last caught the player, or null. Typed by what the player's
/// behaviours call, so they can be driven without a stage; the trigger classes read it back as
/// <c>TriggerBlockFire.FireTrigger</c>, <c>TriggerBlockSwing.SwingTriger</c>,
/// <c>TriggerBlockHang.HangTrigger</c> and <c>TriggerBlockZipline.ZiplineTrigger</c>.
/// </summary>
public static class CurrentTrigger
{
    public static IFireTrigger? ms_fire;
    public static ISwingTrigger? ms_swing;
    public static ISwingTrigger? ms_hang;
    public static IZiplineTrigger? ms_zipline;

    public static void Reset()
    {
        ms_fire = null;
        ms_swing = null;
        ms_hang = null;
        ms_zipline = null;
    }
}
