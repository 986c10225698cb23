namespace Quarnel.Engine;

/// <summary>
/// Where spatial sounds are heard from: its position and right-hand direction give 3D sources
/// their distance fade and pan. The last listener enabled is the one in use. The static members
/// set the master volume and pause of the current engine's sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static AudioModule Module => AudioModule.For(EngineContext.Current);

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => Module.MasterVolume;
        set => Module.MasterVolume = value;
    }

    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => Module.Paused;
        set => Module.Paused = value;
    }

    protected override void OnEnable() => AudioModule.For(GameObject.Context).Listener = this;

    protected override void OnDisable()
    {
        var m = AudioModule.For(GameObject.Context);
        if (m.Listener == this) m.Listener = null;
    }
}
