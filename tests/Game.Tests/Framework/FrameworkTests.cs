/*
 * Pins down the small building blocks of the framework: seeded random numbers, path lookups, the
 * event emitter, tweens, the object pool and the static helpers. The tests are independent, and
 * most build their subject directly and call it without a scene; only the component lookups need
 * one. Tweens get their time as an argument to Update, so their values can be worked out exactly.
 */
using Tessaron;

namespace GumLab.Game.Tests.Framework;

public class FrameworkTests
{
    private readonly record struct Ping(int Value);

    private readonly record struct Pong(int Value);

    [Fact]
    public void Randomize_SameInitialState_SameSequence_GlobalUntouched()
    {
        Random.InitState(123);
        Random.State global = Random.state;
        var a = new Randomize(5);
        var b = new Randomize(5);
        Assert.Equal(global, Random.state);
        var fromA = new List<float>();
        var fromB = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            fromA.Add(a.Next(0f, 10f));
            // Drawing from the global generator between a and b would make the two lists differ if
            // either instance read from it.
            _ = Random.value;
            fromB.Add(b.Next(0f, 10f));
        }

        Assert.Equal(fromA, fromB);
        // The first value after seeding with 123 is the reference. Restoring the saved state and
        // drawing from a must still yield that value, which shows that Next leaves the global
        // generator alone.
        Random.InitState(123);
        float expected = Random.value;
        Random.state = global;
        _ = a.Next(3, 9);
        Assert.Equal(expected, Random.value);
    }

    [Fact]
    public void Randomize_IntegerRanges()
    {
        var r = new Randomize(1);
        for (int i = 0; i < 100; i++)
        {
            // The upper bound is exclusive, so 3 to 4 can only give 3; an empty range gives its
            // lower bound.
            Assert.Equal(3, r.Next(3, 4));
            Assert.Equal(3, r.Next(3, 3));
            Assert.NotEqual(int.MaxValue, r.NextMaximum());
            Assert.InRange(r.Value, 0f, 1f);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(99)]
    public void LevelMasterData_OutOfRange_GivesEmptyPath(int index)
    {
        var data = new LevelMasterData();
        // The list is private and is filled by reflection, so this string must match the field's
        // name exactly. With two entries, index 2 is the first one past the end.
        typeof(LevelMasterData).GetField("leveList", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(data, new List<string> { "a", "b" });
        Assert.Equal(string.Empty, data.GetPath(index));
        Assert.Equal("b", data.GetPath(1));
    }

    [Fact]
    public void ResourceList_FirstEntryWins_AlsoAfterCaching_AndMissesAreNotCached()
    {
        ResourceList list = ResourceList.Create([new("Idle", "A/Idle"), new("Idle", "B/Idle"), new("Walk", "A/Walk")]);
        Assert.Equal("A/Idle", list.GetPath("Idle"));
        // The repeated lookup must give the same answer once the name has been cached.
        Assert.Equal("A/Idle", list.GetPath("Idle"));
        Assert.Equal(string.Empty, list.GetPath("Run"));
        Assert.Equal(string.Empty, list.GetPath(-1));
        Assert.Equal(string.Empty, list.GetPath(list.Count));
        // Duplicate names keep their own index: B/Idle still occupies 1, so Walk is at 2.
        Assert.Equal("A/Walk", list.GetPath(2));
    }

    [Fact]
    public void EventEmitter_TypesAreSeparate_AndOffRemovesOneRegistration()
    {
        var bus = new EventEmitter(EventEmitter.DEFAULT_CAPACITY);
        var got = new List<object>();
        Action<object> listener = got.Add;
        // Emitting with no listeners must neither throw nor register the type.
        bus.Emit(new Ping(0));
        Assert.False(bus.Has<Ping>());
        bus.On<Ping>(listener);
        // Registering the same delegate twice counts as two registrations, so one event arrives
        // twice and one Off leaves one behind.
        bus.On<Ping>(listener);
        Assert.Equal(2, bus.Count<Ping>());
        bus.Emit(new Pong(1));
        Assert.Empty(got);
        bus.Emit(new Ping(2));
        Assert.Equal([new Ping(2), new Ping(2)], got);
        bus.Off<Ping>(listener);
        Assert.Equal(1, bus.Count<Ping>());
        bus.Clear();
        Assert.Equal(0, bus.Count<Ping>());
        Assert.False(bus.Has<Ping>());
    }

    [Fact]
    public void InstantTween_AdvancesAlongTheCurveAndCompletesOnce()
    {
        var tween = new InstantTweenFloat(0f, 10f, 2f, null);
        int completed = 0;
        int updates = 0;
        tween.OnCompleted += () => completed++;
        tween.OnUpdate += () => updates++;
        // The first Update only sets the start time, so the value is still 0. One second later,
        // half of the 2 s duration has passed, giving 5.
        tween.Update(5f);
        Assert.Equal(0f, tween.Value);
        tween.Update(6f);
        Assert.Equal(5f, tween.Value);
        tween.Update(7f);
        Assert.Equal(10f, tween.Value);
        Assert.True(tween.IsDone);
        // An update after completion raises no event, hence three updates and one completion for
        // four calls.
        tween.Update(8f);
        Assert.Equal((1, 3), (completed, updates));
    }

    [Fact]
    public void InstantTween_OvershootingCurve_OvershootsTheEnd()
    {
        // Half way through, the curve yields 1.5, so the value is 0 + 10 * 1.5 = 15; the
        // interpolation must not clamp to the end value.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        var tween = new InstantTweenFloat(0f, 10f, 1f, curve);
        tween.Update(1f);
        tween.Update(1.5f);
        Assert.Equal(15f, tween.Value, 3);
    }

    private sealed class Item
    {
    }

    [Fact]
    public void PoPool_CapacityBoundsCreation_AndReleasedItemsComeBackFirst()
    {
        var pool = new PoPool<Item>(2) { CreateFunction = () => new Item() };
        int inits = 0;
        pool.OnInit += _ => inits++;
        Item a = pool.Get()!;
        Item b = pool.Get()!;
        Assert.Null(pool.Get());
        pool.Release(a);
        // The second release has to be ignored. If a were stocked twice, the second Get below
        // would hand it out again instead of returning null.
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Null(pool.Get());
        // OnInit runs when an item is created, not when it is reused. Count still includes items
        // that are out on loan.
        Assert.Equal(2, inits);
        Assert.Equal(2, pool.Count);
        Assert.NotNull(b);
    }

    [Fact]
    public void PoPool_EventsRunInOrder_AndDisposeDestroysLoanedFirst()
    {
        var pool = new PoPool<Item>(4) { CreateFunction = () => new Item() };
        var log = new List<string>();
        pool.OnPreGet += _ => log.Add("preGet");
        pool.OnGet += _ => log.Add("get");
        pool.OnPostGet += _ => log.Add("postGet");
        pool.OnPreRelease += _ => log.Add("preRelease");
        pool.OnPostRelease += _ => log.Add("postRelease");
        Item loaned = pool.Get()!;
        Item stocked = pool.Get()!;
        pool.Release(stocked);
        var destroyed = new List<Item>();
        pool.OnPreDestroy += i => log.Add("preDestroy");
        pool.OnDestroy += destroyed.Add;
        pool.OnPostDestroy += i => log.Add("postDestroy");
        // Dropping the entries from Get and Release leaves just what Dispose raises, which proves
        // that the loaned item is destroyed without release events.
        log.Clear();
        pool.Dispose();
        Assert.Equal([loaned, stocked], destroyed);
        Assert.Equal(["preDestroy", "postDestroy", "preDestroy", "postDestroy"], log);
        Assert.True(pool.IsDisposed);
        Assert.Null(pool.Get());
        Assert.Equal((0, 0), (pool.Capacity, pool.Count));
        // Disposing twice must be harmless; the test passes if this call does not throw.
        pool.Dispose();
    }

    /// <summary>
    /// 3 * 10 / 7 is 4.28 and gives 4, while -4.28 gives -4 where rounding down would give -5. The
    /// last row has an empty source range and returns the start of the target range instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 100, 50)]
    [InlineData(3, 0, 7, 0, 10, 4)]
    [InlineData(-3, 0, 7, 0, 10, -4)]
    [InlineData(5, 2, 2, 9, 100, 9)]
    public void Remap_Integers_TruncateTowardZero(int value, int from1, int to1, int from2, int to2, int expected) =>
        Assert.Equal(expected, Utils.Remap(value, from1, to1, from2, to2));

    [Fact]
    public void Remap_Floats_DoNotClamp() => Assert.Equal(150f, Utils.Remap(15f, 0f, 10f, 0f, 100f));

    [Fact]
    public void LogText_WrapsTheTagInCyan() => Assert.Equal("[<color=cyan>Main</color>] hi", Utils.LogText("Main", "hi"));

    [Fact]
    public void SoundChecker_RegistersOncePerClear()
    {
        var checker = new SoundChecker();
        Assert.True(checker.Check("a"));
        Assert.False(checker.Check("a"));
        Assert.True(checker.Check("b"));
        checker.Clear();
        Assert.True(checker.Check("a"));
    }

    [Fact]
    public void UtilsLookups_AddMissingAndCacheLive()
    {
        using var scene = new Scene();
        var go = new GameObject("g");
        Shaker added = Utils.GetThoroughlyComponent<Shaker>(go);
        Assert.Same(added, Utils.GetThoroughlyComponent<Shaker>(go));
        Shaker? cache = null;
        // An empty cache is filled through the ref parameter as well as returned.
        Assert.Same(added, Utils.ReturnOrGet(added, ref cache));
        Assert.Same(added, cache);
        var map = new Dictionary<string, int>();
        Utils.SetOrAdd(map, "k", 1);
        Utils.SetOrAdd(map, "k", 2);
        Assert.Equal(2, map["k"]);
        // The lower bound itself counts as in range.
        Assert.True(Utils.InRange(1f, 1f, 2f));
        Assert.False(Utils.InRange(2.1f, 1f, 2f));
    }
}
