namespace Quarnel;

/// <summary>How a play ended, or that it has not.</summary>
public enum EPlayResult { Running = 0, Goal = 1, Dead = 2, TimeOver = 3 }
