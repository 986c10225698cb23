using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Moves interface elements without fighting the layout: a rect transform's place comes from its
/// anchored position, so a move is written there (the layout then puts the local position where
/// it was asked to be) instead of into the local position that the next layout would overwrite.
/// </summary>
public static class UIUtil
{
    public static void SetLocalPosition(Transform tm, Vector3 value)
    {
        if (tm is RectTransform rt)
        {
            var d = value - rt.LocalPosition;
            if (d.X != 0f || d.Y != 0f) rt.AnchoredPosition += new Vector2(d.X, d.Y);
            var lp = rt.LocalPosition;
            if (lp.Z != value.Z) rt.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
        else tm.LocalPosition = value;
    }

    public static void SetPosition(Transform tm, Vector3 world)
    {
        if (tm is RectTransform rt)
        {
            var before = rt.LocalPosition;
            rt.Position = world;
            var after = rt.LocalPosition;
            // The layout would put it back: record the move in the anchored position too.
            rt.LocalPosition = before;
            SetLocalPosition(rt, after);
        }
        else tm.Position = world;
    }
}
