/*
 * Checks that a component made by its object points back to it, and that handing the same instance
 * to another object throws.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

public class ComponentAttachTests
{
    sealed class Marker : Component { }

    [Fact]
    public void A_fresh_component_can_be_added_once_only()
    {
        _ = new HeadlessHost();
        var a = new GameObject("a");
        var m = a.AddComponent<Marker>();
        Assert.Same(a, m.GameObject);
        Assert.Throws<InvalidOperationException>(() => new GameObject("b").AddComponent(m));
    }
}
