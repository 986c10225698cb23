namespace Quarnel.Engine;

/// <summary>Clips its descendants to its rectangle when drawn and when hit by the pointer (scrolling lists).</summary>
public sealed class RectMask : Behaviour
{
}
