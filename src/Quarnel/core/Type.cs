/*
 * Gives the game its shared numbered choices, plus a static class that holds three hand-kept
 * counts and ranks user events. Where an enumeration has Unknown it is -1, so real members start
 * at 0 and an unset field reads as the first real member, not as Unknown. The counts and the
 * ranking do not follow the enumerations by themselves, so adding a member can mean a change in
 * both places. Inside this namespace the plain name Type means the class below; the reflection
 * type has to be written System.Type.
 */
namespace Quarnel;

// The numbers of every enumeration here are stored in data files and in the save file:
// never renumber a member, only append.

public enum EBlock
{
    /// <summary>
    /// Values run from 0 to 43 without a gap, which is what lets EBlockCount be the last value plus
    /// one.
    /// </summary>
    Block_Empty = 0, Block_Wall = 1, Block_Spawn = 2, Block_Goal = 3, Block_Result = 4, Block_Star = 5, Block_Portal = 6,
    Block_Trigger_1 = 7, Block_Trigger_2 = 8, Block_Trigger_3 = 9, Block_Trigger_4 = 10, Block_Trigger_5 = 11,
    Block_Normal_1 = 12, Block_Normal_2 = 13, Block_Normal_3 = 14, Block_Normal_4 = 15, Block_Normal_5 = 16,
    Block_Normal_Destroy_1 = 17, Block_Normal_Destroy_2 = 18, Block_Normal_Destroy_3 = 19,
    Block_Jump_1 = 20, Block_Jump_2 = 21, Block_Jump_3 = 22, Block_Jump_4 = 23, Block_Jump_5 = 24,
    Block_Jump_Destroy_1 = 25, Block_Jump_Destroy_2 = 26, Block_Jump_Destroy_3 = 27, Block_Jump_Destroy_4 = 28, Block_Jump_Destroy_5 = 29,
    Block_Trap_1 = 30, Block_Trap_2 = 31, Block_Trap_3 = 32, Block_Trap_4 = 33, Block_Trap_5 = 34,
    Block_Trap_6 = 35, Block_Trap_7 = 36, Block_Trap_8 = 37, Block_Trap_9 = 38,
    Block_Fire = 39, Block_Swing = 40, Block_Hang_1 = 41, Block_Hang_2 = 42, Block_Zipline = 43,
}

public enum EBlockBehaviour { None = 0, Direction = 1, Rotation = 2, Revolution = 3, Waypoint = 4, Blink = 5, Switch = 6 }

public enum EProp { None = 0, Prop_1 = 1, Prop_2 = 2, Prop_3 = 3, Prop_4 = 4 }

/// <summary>
/// Player_n has the value n - 1, so Player_16 is 15.
/// </summary>
public enum EActor
{
    Unknown = -1,
    Player_1 = 0, Player_2 = 1, Player_3 = 2, Player_4 = 3, Player_5 = 4, Player_6 = 5, Player_7 = 6, Player_8 = 7,
    Player_9 = 8, Player_10 = 9, Player_11 = 10, Player_12 = 11, Player_13 = 12, Player_14 = 13, Player_15 = 14, Player_16 = 15,
}

public enum EWorld { Unknown = -1, Default = 0 }

public enum EGameMode { Normal = 0, TimeAttack = 1 }

public enum EDifficulty { Default = 0, Hard = 1 }

/// <summary>
/// A newly appended event falls to the last arm of GetPriority and ranks 10, below a reserved
/// Jump_1 at 21, until it gets an arm of its own.
/// </summary>
public enum EUserEvent
{
    None = 0, Idle = 1, Left = 2, Right = 3,
    Jump_1 = 4, Jump_2 = 5, Jump_3 = 6, Jump_4 = 7, Jump_5 = 8,
    Air_Rise = 9, Air_Fall = 10, Ground = 11, Damage = 12, Fire_Ready = 13, Fire = 14, Bounce = 15, Freeze = 16, Goal = 17,
    Swing = 18, Swing_Jump = 19, Hang = 20, Hang_Jump = 21, ZiplineA = 22, ZiplineB = 23,
}

public enum EPriority { Unknown = -1, Lowest = 0, Low = 10, Normal = 20, High = 30, HIghest = 40, Critical = 50 }

/// <summary>
/// Members are single bits and combine: Invincible with InvincibleItem gives 6. Zero means no
/// condition is set, and the next free bit is 8.
/// </summary>
[Flags]
public enum EActorCondition { Damageable = 1, Invincible = 2, InvincibleItem = 4 }

/// <summary>
/// Zero is Random, so a direction left unset means Random rather than none.
/// </summary>
public enum EDirection { Random = 0, Left = 1, Right = 2, Up = 3, Down = 4, LeftUp = 5, LeftDown = 6, RightUp = 7, RightDown = 8, Auto = 9 }

public enum EHorizontal { Unknown = -1, FarLeft = 0, Left = 1, Normal = 2, Right = 3, FarRight = 4 }

public enum EVertical { Unknown = -1, Lowest = 0, Low = 1, Normal = 2, High = 3, Highest = 4 }

public enum EDistance { Nearest = 0, Near = 1, Normal = 2, Long = 3, Longest = 4 }

/// <summary>Index into the five-entry speed tables of <see cref="Setting"/>.</summary>
public enum ESpeed { Slowest = 0, Slow = 1, Normal = 2, Fast = 3, Fastest = 4 }

public enum EMove { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// Not interchangeable with EMove by a cast: Loop is 1 there but 2 here, so a cast would turn Loop
/// into Repeat.
/// </summary>
public enum EPlayMode { Once = 0, Repeat = 1, Loop = 2, PingPong = 3 }

public enum EAxis { Axis_X = 0, Axis_Y = 1, Axis_Z = 2 }

public enum ESpawnMode { Default = 0, Shuffle = 1, Pararell = 2, Random_JustOne = 3 }

public enum EShuffleMode { Default = 0, Random = 1, Shuffle = 2 }

public enum EAnimHelper { Default = 0, Mixing = 1, Reset = 2 }

public enum ERenderMode { Normal = 0, Ghost = 1 }

public enum EAnchorHorz { Center = 0, Left = 1, Right = 2 }

public enum EAnchorVert { Center = 0, Top = 1, Bottom = 2 }

/// <summary>
/// The value 2 is not defined, so these numbers cannot serve as a dense index.
/// </summary>
public enum EMessageBox { Ok = 0, YesNo = 1, Ok_Buy = 3, Ok_Actor = 4 }

/// <summary>
/// Yes is 0, so an unset field means yes, and testing the number for non-zero gives the opposite
/// answer.
/// </summary>
public enum ESocialAutoLogin { Yes = 0, No = 1 }

public enum EItem { Unknown = -1, Coin = 0 }

public enum EScene { Unknown = -1, CI = 0, Preload = 1, MainMenu = 2, MainMenuEx = 3, Ingame = 4, IngameEx = 5 }

/// <summary>Layer masks: layer n has mask 2^n (blocks 8, block sprites 9, player 10, UI effects 11 and 12).</summary>
[Flags]
public enum ELayer
{
    /// <summary>
    /// Values are masks, not layer indices: World_Bg is 8192, which is layer 13. Masks combine, so
    /// Block with BlockSprite is 768.
    /// </summary>
    Default = 1, TransparentFX = 2, Builtin_2 = 4, Builtin_3 = 8, Builtin_4 = 16, Builtin_5 = 32, Builtin_6 = 64, Builtin_7 = 128,
    Block = 256, BlockSprite = 512, Player = 1024, UI_Vfx = 2048, UI_Vfx_Bg = 4096, World_Bg = 8192,
}

/// <summary>The counts of the enumerations and the user-event rules shared by the whole game.</summary>
public static class Type
{
    /// <summary>
    /// Each count is the highest value plus one and leaves out Unknown; raise it when a member is
    /// appended.
    /// </summary>
    public const int EActorCount = 16;
    public const int EWorldCount = 1;
    public const int EBlockCount = 44;

    /// <summary>True for the held screen sides, the only events that come straight from the player's input.</summary>
    public static bool IsDeviceInput(EUserEvent evt) => evt == EUserEvent.Left || evt == EUserEvent.Right;

    /// <summary>
    /// How strongly a user event claims the behaviour machine: a reserved event is replaced only by
    /// one of equal or higher priority.
    /// </summary>
    public static int GetPriority(EUserEvent evt) => evt switch
    {
        EUserEvent.None => -1,
        EUserEvent.Idle or EUserEvent.Left or EUserEvent.Right or EUserEvent.Air_Rise or EUserEvent.Air_Fall
            or EUserEvent.Ground or EUserEvent.Bounce => 10,
        EUserEvent.Jump_1 => 21,
        EUserEvent.Jump_2 => 22,
        EUserEvent.Jump_3 => 23,
        EUserEvent.Jump_4 => 24,
        EUserEvent.Jump_5 => 25,
        EUserEvent.ZiplineA or EUserEvent.ZiplineB => 20,
        EUserEvent.Fire_Ready or EUserEvent.Fire => 30,
        EUserEvent.Swing or EUserEvent.Swing_Jump or EUserEvent.Hang or EUserEvent.Hang_Jump => 31,
        EUserEvent.Damage => 40,
        EUserEvent.Freeze or EUserEvent.Goal => 50,
        _ => 10,
    };
}
