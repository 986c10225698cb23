namespace Quarnel.Engine;

/// <summary>Where live particles live: moving with the system's object (Local) or left behind in the world (World).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
