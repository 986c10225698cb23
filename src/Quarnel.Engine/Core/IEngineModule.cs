namespace Quarnel.Engine;

/// <summary>
/// A part of the engine that takes a turn in the frame loop (physics, audio, ...). Every method
/// has an empty default so a module overrides only the points it needs.
/// </summary>
public interface IEngineModule
{
    /// <summary>After input is polled and the clock advanced, before any fixed step.</summary>
    void OnFrameStart(EngineContext context) { }
    /// <summary>After each fixed step's FixedUpdate pass (the physics world delivers its notices here).</summary>
    void OnFixedStepEnd(EngineContext context) { }
    /// <summary>After LateUpdate, before rendering.</summary>
    void OnBeforeRender(EngineContext context) { }
    /// <summary>After the frame is drawn and deferred destroys are committed.</summary>
    void OnFrameEnd(EngineContext context) { }
}
