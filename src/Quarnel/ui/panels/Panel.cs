using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// What every panel shares: clicks are ignored under the UI lock and make a click sound; a
/// pop-up opens under the lock with its enter animation and closes under the lock with its
/// leave animation (and backdrop fade) before its object is hidden.
/// </summary>
public static class Panel
{
    public const string ClickSound = "ui_click";

    /// <summary>True when a click must be ignored (a transition runs).</summary>
    public static bool IsLocked() => PanelUILock.IsActived();

    /// <summary>The first steps of every click handler: false (ignore) under the lock, else the sound.</summary>
    public static bool BeginClick(string sound = ClickSound)
    {
        if (IsLocked()) return false;
        UISound.OnEvent(sound);
        return true;
    }

    static void Lock(bool on) => PanelUILock.SetActive(on);

    /// <summary>Shows a pop-up: lock, activate, enter animation, unlock.</summary>
    public static void OpenPopup(GameObject popup, UIAnimationPlayer? anim, Action? done = null)
    {
        Lock(true);
        popup.SetActive(true);
        if (anim == null)
        {
            Lock(false);
            done?.Invoke();
            return;
        }
        anim.OnEnter(() =>
        {
            Lock(false);
            done?.Invoke();
        });
    }

    /// <summary>Hides a pop-up: lock, leave animation and backdrop fade, unlock, deactivate, then <paramref name="done"/>.</summary>
    public static void ClosePopup(GameObject popup, UIAnimationPlayer? anim, UIAnimationColor? color, Action? done = null)
    {
        Lock(true);
        void Finish()
        {
            Lock(false);
            popup.SetActive(false);
            done?.Invoke();
        }
        if (anim == null)
        {
            Finish();
            return;
        }
        anim.OnLeave(Finish);
        if (color != null && color.IsActiveAndEnabled) color.OnLeave();
    }

    /// <summary>Hides or shows a pop-up's hide list (objects that must not show under it).</summary>
    public static void SetHidden(IEnumerable<GameObject?> objects, bool hidden)
    {
        foreach (var go in objects)
            if (go != null && EngineObject.IsAlive(go)) go.SetActive(!hidden);
    }
}

/// <summary>The title screen's start, run once by the in-game start-up event (it shows the title).</summary>
public interface ITitleStart
{
    void OnStart();
}

/// <summary>A list panel that builds its cells once at start-up (chapter and stage selection, the shop's tabs).</summary>
public interface IPanelListInitialize
{
    void Initialize();
}
