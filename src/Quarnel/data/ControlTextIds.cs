namespace Quarnel;

/// <summary>The texts of the controls screen and of the key names it shows.</summary>
public static class ControlTextIds
{
    public const int Controls = 760;        // the options row and the screen's title
    public const int ActionLeft = 761;
    public const int ActionRight = 762;
    public const int ActionTap = 763;
    public const int Keyboard = 764;        // column heads
    public const int Gamepad = 765;
    public const int PressKey = 766;        // a key chip waiting for the new key
    public const int PressButton = 767;     // a pad chip waiting for the new button
    public const int Reset = 768;
    public const int Conflict = 769;        // "{0} is already used for {1}."
    public const int Reserved = 770;        // "{0} is kept for pause, back and confirm."
    public const int KeySpace = 771;
    public const int KeyLeftShift = 772;
    public const int KeyRightShift = 773;
    public const int KeyLeftCtrl = 774;
    public const int KeyRightCtrl = 775;
    public const int KeyLeftAlt = 776;
    public const int KeyRightAlt = 777;
    public const int PadSelect = 778;
    public const int Hint = 779;            // how binding works, under the rows
    public const int ResetDone = 780;

    public static int ActionName(EControlAction a) => ActionLeft + (int)a;
}
