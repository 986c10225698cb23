using System.Numerics;

namespace Quarnel;

// What a block and the stage system need from the trigger components on a block template. The
// triggers themselves (swing, zipline, portal, fire, crumble, behaviour player) implement these;
// a block finds the first of each in itself or its children when it is created, and a template
// without one simply has none.

/// <summary>Starts the behaviours of the blocks linked to a trigger block (and flips a switch).</summary>
public interface IBlockBehaviourPlayerTrigger
{
    /// <summary>Adds a block whose trigger link names this trigger's block; the list empties when the trigger is disabled.</summary>
    void AddTarget(Block target);
}

/// <summary>A crumbling block: breaks a while after the player first touches it.</summary>
public interface IBlockDestroyTrigger
{
    /// <summary>Seconds from the first touch to the break (the cell's wait).</summary>
    float WaitTime { get; set; }
}

/// <summary>A fire block (cannon).</summary>
public interface IBlockFireTrigger
{
    /// <summary>Launch speed in world units per second.</summary>
    float FireSpeed { get; set; }
}

/// <summary>A swing, hanging bar or swinging trap.</summary>
public interface IBlockSwingTrigger
{
    void Ready(EDirection swing_start, ESpeed swing_speed, float wait_time);

    /// <summary>One physics step; the block calls it while it is shown, playing or not.</summary>
    void OnFixedUpdate(float dt);
}

/// <summary>A zipline: a line from this block to a far cell.</summary>
public interface IBlockZiplineTrigger
{
    /// <summary>Sets the line to run from this block to <paramref name="offset"/> (world units).</summary>
    void Ready(Vector3 offset);

    /// <summary>From this block to the line's far end; zero until readied.</summary>
    Vector3 Offset { get; }
}

/// <summary>A portal that sends the player to another portal block.</summary>
public interface IBlockPortalTrigger
{
    /// <summary>The target portal; the stage system sets it before the block is readied.</summary>
    Block? Portal { get; set; }

    void Ready();
}
