namespace Quarnel.Tests;

/// <summary>
/// The game keeps its single instances in class-wide fields (the event bus, the settings, the time
/// scale). Every test that touches them runs in this collection, one at a time.
/// </summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }

static class GameStatics
{
    /// <summary>Back to the state of a fresh launch.</summary>
    public static void Reset()
    {
        GameSystem.m_callbacks.Clear();
        Setting.Reset();
        GameNotification.ResetInstance();
        GameProperty.ResetStatics();
        TimeScale.Get().SetScale(1f);
        ActorSystem.ResetStatics();
        CurrentTrigger.Reset();
        ITrigger.ms_player_override = null;
        TriggerAction.ResetStatics();
        BehaviourFx.ms_fx = null;
        OperatorCameraShake.ms_camera = null;
        UITrigger.ResetStatics();
        UISound.ResetStatics();
        PanelMessageBox.ResetStatics();
        UIAdjustTM_ScreenAspect.ResetStatics();
    }
}
