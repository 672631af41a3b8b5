/*
 * Checks that a boxed event reaches the listeners of its type argument, and that a box holding
 * another type is refused.
 */
using System.Runtime.CompilerServices;
using Tessaron;

namespace GumLab.Game.Tests.Framework;

public class EventEmitterBoxedTests
{
    private readonly record struct Ping(int Value);

    [Fact]
    public void EmitBoxed_ReachesTheListenersOfItsType_WithTheSenderUpdatingOneBox()
    {
        var bus = new EventEmitter(4);
        var seen = new List<int>();
        bus.On<Ping>(p => seen.Add(((Ping)p).Value));
        bus.On<int>(_ => seen.Add(-1));
        object box = new Ping(0);
        for (int i = 1; i <= 3; i++)
        {
            // Unbox returns a reference into the box, so the same object carries each new value
            // without another allocation.
            Unsafe.Unbox<Ping>(box) = new Ping(i);
            bus.EmitBoxed<Ping>(box);
        }

        Assert.Equal([1, 2, 3], seen);
        Assert.Throws<ArgumentException>(() => bus.EmitBoxed<Ping>(5));
    }
}
