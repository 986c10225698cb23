namespace Quarnel.Engine;

/// <summary>What a device needs to mix one voice: gain 0..1, pitch (rate factor), pan −1 (left) .. +1 (right), looping.</summary>
public readonly record struct AudioVoiceParams(float Volume, float Pitch, float Pan, bool Loop);
