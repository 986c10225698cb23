namespace Quarnel.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a line longer than the rectangle does.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }
