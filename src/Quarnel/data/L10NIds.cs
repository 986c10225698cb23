namespace Quarnel;

/// <summary>
/// The text ids the screens and services show, by what they say. The table in content/src/l10n.tsv
/// must hold every one of them in all seven languages (a test checks it, together with every
/// literal id passed to <see cref="L10NSystem.GetText(int, int)"/> in the game's code).
/// </summary>
public static class L10NIds
{
    public const int GameTitle = 1;            // notification title, share text
    public const int QuitQuestion = 15;        // title screen, back key
    public const int Yes = 16;
    public const int No = 17;
    public const int Ok = 18;
    public const int Go = 20;                  // gameplay, pre-start
    public const int Ready = 25;               // gameplay, ready
    public const int FreeGiftReminder = 26;    // notification body
    public const int SkipStageQuestion = 32;   // gameplay skip button
    public const int SelectCharacter = 47;     // new-character box, OK label
    public const int TimeOver = 49;            // time attack ran out
    public const int CloudChooseSave = 56;
    public const int CloudChooseLoad = 57;
    public const int EmptySlot = 58;
    public const int TimeAttackUnlocked = 59;
    public const int CloudSaveDone = 60;
    public const int CloudLoadDone = 61;
    public const int CloudSaveFailed = 62;
    public const int CloudLoadFailed = 63;
    public const int StageNumber = 64;         // "Stage {0}"
    public const int ChapterOpensAfter = 850;  // chapter card, locked: "Clear stage {0} to open"
    public const int ChapterNumber = 851;      // chapter card caption: "Chapter {0}"
    public const int Seconds = 852;            // stage cell, time attack's best time: "{0} s"
    public const int BuyQuestion = 67;
    public const int NewCharacter = 71;        // new-character box header
    public const int ActorNameFirst = 100;     // the sixteen character names, in character order
    public const int HintClearStage = 116;     // a tap on a shut stage
    public const int HintChapterClear = 117;   // a tap on a shut chapter
    public const int HintChapterStars = 118;
    public const int HintTimeAttack = 119;     // a tap on the shut time-attack tab
    public const int HintCoins = 120;          // a tap on the coin bar
    public const int NotEnoughCoins = 33;
    public const int TimeAttackName = 3;

    /// <summary>The text id of a character's name.</summary>
    public static int ActorName(EActor actor) => ActorNameFirst + (int)actor;

    // The save file (message box over the title or the screen in use).
    public const int SaveKeptAside = 200;
    public const int SaveFailed = 201;
    public const int SaveNotOverwritten = 202;  // "Your saved game {0} could not be read ..."
    public const int SaveNewerKept = 203;       // "... newer version ... kept as {0}."

    // The player's own stages (made in the stage editor).
    public const int MyStages = 650;            // the button and the screen's title
    public const int MyStagesEmpty = 651;       // no verified stage yet
    public const int MyStagesCleared = 652;     // "Cleared with {0} stars!"
    public const int MyStagesNote = 653;        // no coins, no unlocks

    // The pause panel over a play.
    public const int PauseTitle = 750;
    public const int PauseResume = 751;
    public const int PauseRetry = 752;
    public const int PauseHome = 753;

    // The accessibility screen.
    public const int Accessibility = 810;       // the options row and the screen's title
    public const int ReducedMotion = 811;
    public const int ReducedMotionNote = 812;
    public const int HighContrastHud = 813;
    public const int HighContrastHudNote = 814;
    public const int ColourBlindPalette = 815;
    public const int ColourBlindPaletteNote = 816;
}
