namespace Quarnel.Engine;

/// <summary>
/// Sound output. The engine keeps the clock of every source itself (so playing, pausing and
/// ending behave the same on every device) and tells the device which voices to start, change,
/// pause and stop. Voice ids are positive; 0 means the device could not start one.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing reaches a speaker (headless, or no sound card).</summary>
    bool IsSimulated { get; }

    /// <summary>Voices currently started and not stopped.</summary>
    int ActiveVoiceCount { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="startSeconds"/> into it.</summary>
    int StartVoice(AudioClip clip, float startSeconds, in AudioVoiceParams parameters);

    void SetVoice(int voice, in AudioVoiceParams parameters);

    void PauseVoice(int voice);

    void ResumeVoice(int voice);

    void StopVoice(int voice);

    /// <summary>Once a frame, with the real seconds since the last call (streams are refilled here).</summary>
    void Update(float realDeltaSeconds);

    /// <summary>Forgets the device's copy of a clip's data (the clip is no longer used).</summary>
    void ReleaseClip(AudioClip clip);
}
