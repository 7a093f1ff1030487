/*
 * An object that implements two interfaces is registered under one of them in one of two hubs, so
 * a lookup by the other interface, by its class or in the other hub must come back empty.
 */
using Ropefall.Platform.Frames;

namespace Ropefall.Platform.Tests.Lifecycle;

public class ServiceHubTests
{
    private interface IFirst;
    private interface ISecond;
    private sealed class Both : IFirst, ISecond;

    /// <summary>Services are kept by the type they were registered as, per hub; a later one replaces it.</summary>
    [Fact]
    public void Services_AreKeptByTheirRegisteredType_PerHub()
    {
        var a = new ServiceHub();
        var b = new ServiceHub();
        var one = new Both();
        var two = new Both();
        a.Set<IFirst>(one);
        Assert.Same(one, a.Find<IFirst>());
        Assert.Null(a.Find<ISecond>());
        Assert.Null(a.Find<Both>());
        Assert.Null(b.Find<IFirst>());
        Assert.Throws<InvalidOperationException>(() => b.Get<IFirst>());

        a.Set<IFirst>(two);
        Assert.Same(two, a.Get<IFirst>());
        // The first call stores what its factory returns; the second finds that entry, so it gives
        // one and not two.
        Assert.Same(one, b.GetOrAdd<ISecond>(() => one));
        Assert.Same(one, b.GetOrAdd<ISecond>(() => two));
    }
}
