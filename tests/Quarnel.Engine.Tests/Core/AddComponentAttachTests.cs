/*
 * Checks that adding a component by type ties it to its object, and that a second object refuses
 * that same instance with an exception and is left without it.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

public sealed class AddComponentAttachTests
{
    sealed class Probe : Behaviour { }

    [Fact]
    public void ANewComponentIsAddedAndOneAlreadyOnAnObjectIsRefused()
    {
        new HeadlessHost();
        var a = new GameObject("a");
        var probe = a.AddComponent<Probe>();
        Assert.Same(a, probe.GameObject);
        Assert.Same(probe, a.GetComponent<Probe>());
        var b = new GameObject("b");
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(probe));
        Assert.Null(b.GetComponent<Probe>());
    }
}
