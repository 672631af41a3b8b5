/*
 * Tests how ClipManager loads, shares, counts and evicts sound clips. Most tests build a cache of
 * a chosen size, request clips with Load, and call Frame to finish the loads and run the eviction
 * pass. An entry can be evicted once it has stopped loading and nobody refers to it, and the least
 * recently requested one goes first. Lengths identify the clips: Fx/a lasts 0.5 seconds, Fx/b 1
 * and Fx/c 1.5, while 0 means loading, failed or not cached. The last test checks the same
 * reference counts through the channels of a running SoundManager.
 */
using Velto;
using Clip = Velto.SoundManager.Clip;
using ClipManager = Velto.SoundManager.ClipManager;

namespace GumLab.Game.Tests.Sound;

public sealed class SoundClipCacheTests : SoundTestBase
{
    /// <summary>One frame: pending loads finish at its start, then the cache's per-frame update runs.</summary>
    private void Frame(ClipManager cache)
    {
        Host.Tick(Dt);
        cache.ManualUpdate(Dt);
    }

    [Fact]
    public void Load_CompletesOnALaterFrame_AndGetClipLengthIsZeroUntilThen()
    {
        var cache = new ClipManager("", 32);

        Clip clip = cache.Load("Fx/b", false);

        Assert.True(clip.Loading);
        Assert.True(cache.IsLoading("Fx/b"));
        Assert.Equal(0f, cache.GetClipLength("Fx/b"));
        Assert.Equal(0f, clip.Length);
        Frame(cache);
        Assert.False(clip.Loading);
        Assert.NotNull(clip.AudioClip);
        Assert.Equal(1f, cache.GetClipLength("Fx/b"));
        Assert.Null(clip.Exception);
    }

    [Fact]
    public void Load_SameNameAgain_ReturnsTheSameEntry()
    {
        var cache = new ClipManager("", 32);
        Clip first = cache.Load("Fx/a", false);
        Frame(cache);

        // Asks with the other native-audio flag on purpose. The existing entry is returned
        // unchanged, so the flag of the first request stands.
        Clip second = cache.Load("Fx/a", true);

        Assert.Same(first, second);
        Assert.Equal(1, cache.Count);
        Assert.False(second.UseNativeAudio);
    }

    [Theory]
    [InlineData("", "Fx/a")]
    [InlineData("Fx", "a")]
    public void Load_RootPath_IsJoinedToTheNameWithOneSlash(string root, string name)
    {
        // Both rows must resolve to the asset Fx/a, recognised by its 0.5 second length. An empty
        // root must not put a slash in front, and Name stays as requested, without the root.
        var cache = new ClipManager(root, 32);

        Clip clip = cache.Load(name, false);
        Frame(cache);

        Assert.Equal(name, clip.Name);
        Assert.Equal(0.5f, clip.Length);
    }

    [Theory]
    [InlineData("Fx/none", "can't load asset name=Fx/none")]
    [InlineData("Fx/text", "the asset is not AudioClip type=TextAsset")]
    public void Load_MissingOrNotAudio_FailsWithItsMessageLoggedOnce(string name, string message)
    {
        var cache = new ClipManager("", 32);

        Clip clip = cache.Load(name, false);
        // A bad name is not rejected in the call itself; the failure only appears once a frame has
        // run.
        Assert.True(clip.Loading);
        Frame(cache);
        // The second frame would expose a failure that is logged again on each update.
        Frame(cache);

        Assert.False(clip.Loading);
        Assert.Null(clip.AudioClip);
        Assert.Equal(message, clip.Exception!.Message);
        Assert.Equal(0f, cache.GetClipLength(name));
        Assert.Single(Logs, l => l.type == LogType.Exception && l.message.EndsWith(message, StringComparison.Ordinal));
        // With room for 32 entries the failed clip stays cached, so asking again returns the same
        // failure and does not retry.
        Assert.Same(clip, cache.Load(name, false));
    }

    [Fact]
    public void ManualUpdate_CacheSize2AfterABC_KeepsBAndC_AndReloadingAEvictsB()
    {
        var cache = new ClipManager("", 2);
        cache.Load("Fx/a", false);
        cache.Load("Fx/b", false);
        cache.Load("Fx/c", false);
        Frame(cache);
        // A second pass shows that eviction stops at the cache size and does not go on to remove B
        // or C.
        Frame(cache);

        Assert.Equal(2, cache.Count);
        Assert.Equal(0f, cache.GetClipLength("Fx/a"));
        Assert.Equal(1f, cache.GetClipLength("Fx/b"));
        Assert.Equal(1.5f, cache.GetClipLength("Fx/c"));

        // The order of requests is now B, C, A, so B is the oldest when the size of 2 is exceeded.
        cache.Load("Fx/a", false);
        Assert.True(cache.IsLoading("Fx/a"));
        Frame(cache);
        Frame(cache);

        Assert.Equal(2, cache.Count);
        Assert.Equal(0.5f, cache.GetClipLength("Fx/a"));
        Assert.Equal(0f, cache.GetClipLength("Fx/b"));
        Assert.Equal(1.5f, cache.GetClipLength("Fx/c"));
    }

    [Fact]
    public void ManualUpdate_RequestOrder_DecidesWhatIsEvicted()
    {
        var cache = new ClipManager("", 2);
        cache.Load("Fx/a", false);
        cache.Load("Fx/b", false);
        Frame(cache);
        // Asking again moves A behind B in the order. When C arrives the order is B, A, C, so B is
        // dropped although A was loaded first.
        cache.Load("Fx/a", false);

        cache.Load("Fx/c", false);
        Frame(cache);
        Frame(cache);

        Assert.Equal(0.5f, cache.GetClipLength("Fx/a"));
        Assert.Equal(0f, cache.GetClipLength("Fx/b"));
    }

    [Fact]
    public void ManualUpdate_LeastRecentClipInUse_IsKeptAboveTheCacheSize()
    {
        var cache = new ClipManager("", 1);
        Clip a = cache.Load("Fx/a", false);
        // A is the oldest entry but is in use, so the pass skips it and evicts the newer, idle B
        // to get back to size 1.
        a.Refer();
        cache.Load("Fx/b", false);
        Frame(cache);
        Frame(cache);
        Assert.Equal(0.5f, cache.GetClipLength("Fx/a"));
        Assert.Equal(0f, cache.GetClipLength("Fx/b"));

        Clip c = cache.Load("Fx/c", false);
        // Now both entries are in use, so the cache stays at 2 although its size is 1. Releasing C
        // below makes it the only candidate, and one frame is enough to remove it.
        c.Refer();
        Frame(cache);
        Frame(cache);

        Assert.Equal(2, cache.Count);
        Assert.Equal(0.5f, cache.GetClipLength("Fx/a"));
        Assert.Equal(1.5f, cache.GetClipLength("Fx/c"));
        c.Release();
        Frame(cache);
        Assert.Equal(1, cache.Count);
        Assert.Equal(0f, cache.GetClipLength("Fx/c"));
    }

    [Fact]
    public void ManualUpdateAndUnloadUnused_ClipStillLoading_IsNeverEvicted()
    {
        // Size 0 makes any idle entry evictable at once, so only the loading state can keep this
        // one. It goes in the same frame in which its load completes.
        var cache = new ClipManager("", 0);
        cache.Load("Fx/a", false);
        cache.ManualUpdate(Dt);
        cache.UnloadUnused();

        Assert.Equal(1, cache.Count);
        Assert.True(cache.IsLoading("Fx/a"));
        Frame(cache);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void ManualUpdate_FailedClip_IsEvictableAndTheNextRequestLoadsAfresh()
    {
        var cache = new ClipManager("", 0);
        Clip failed = cache.Load("Fx/none", false);
        Frame(cache);
        Assert.NotNull(failed.Exception);
        // A failed clip does not count as loading, so size 0 drops it after one frame. That is
        // what lets the next request try again with a new entry.
        Assert.Equal(0, cache.Count);

        Clip again = cache.Load("Fx/none", false);

        Assert.NotSame(failed, again);
        Assert.True(again.Loading);
    }

    [Fact]
    public void UnloadUnused_UnloadsEveryIdleLoadedClipRegardlessOfTheSize()
    {
        var cache = new ClipManager("", 32);
        Clip a = cache.Load("Fx/a", false);
        cache.Load("Fx/b", false);
        Frame(cache);
        a.Refer();
        // Leaves one entry in each state: A in use, B idle and C loading. Only B may go, which
        // leaves a count of 2.
        cache.Load("Fx/c", false);

        cache.UnloadUnused();

        Assert.Equal(2, cache.Count);
        Assert.Equal(0.5f, cache.GetClipLength("Fx/a"));
        Assert.True(cache.IsLoading("Fx/c"));
        Assert.Equal(0f, cache.GetClipLength("Fx/b"));
    }

    [Fact]
    public void Unload_ReleasesTheAsset_SoAReloadReadsANewClip()
    {
        var cache = new ClipManager("", 32);
        Clip first = cache.Load("Fx/a", false);
        Frame(cache);
        AudioClip audio = first.AudioClip!;
        // While the clip is cached, a direct resource load returns the same object. That identity
        // is what later shows whether the asset was really unloaded.
        Assert.Same(audio, Resources.Load("Fx/a", typeof(EngineObject)));

        cache.UnloadUnused();
        Clip second = cache.Load("Fx/a", false);
        Frame(cache);

        Assert.NotSame(first, second);
        Assert.NotNull(second.AudioClip);
        Assert.NotSame(audio, second.AudioClip);
    }

    [Fact]
    public void TryUnload_DropsOneReferenceAndUnloadsAtZero()
    {
        var cache = new ClipManager("", 32);
        Clip a = cache.Load("Fx/a", false);
        Frame(cache);
        a.Refer();
        a.Refer();

        // Two references are held, so the first call goes from 2 to 1 and keeps the entry, and the
        // second reaches 0 and unloads it.
        cache.TryUnload("Fx/a");
        Assert.Equal(1, cache.Count);
        Assert.True(a.Referenced);
        cache.TryUnload("Fx/a");
        // A name that was not requested is ignored: the call neither throws nor adds an entry.
        cache.TryUnload("Fx/never");

        Assert.Equal(0, cache.Count);
        Assert.False(cache.IsLoading("Fx/never"));
        Assert.Equal(0f, cache.GetClipLength("Fx/never"));
    }

    [Fact]
    public void TryUnload_ClipStillLoading_StaysCached()
    {
        var cache = new ClipManager("", 32);
        cache.Load("Fx/a", false);

        // The clip has no references, so only its loading state protects it here.
        cache.TryUnload("Fx/a");

        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Dispose_UnloadsEverythingAndCountsZero()
    {
        var cache = new ClipManager("", 32);
        Clip a = cache.Load("Fx/a", false);
        Frame(cache);
        AudioClip audio = a.AudioClip!;

        cache.Dispose();

        Assert.Equal(0, cache.Count);
        // A different object shows that Dispose released the asset itself and did not just empty
        // the cache's list.
        Assert.NotSame(audio, Resources.Load("Fx/a", typeof(EngineObject)));
    }

    [Fact]
    public void Channels_TakingAndDroppingAClip_CountTheirReferences()
    {
        SoundManager manager = StartRig();
        Preload(manager, "Fx/long", "Fx/a");
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);
        manager.PlaySe("Fx/long", 0f, false, false, 1f, 0f, false);
        Clip clip = manager.SeChannels[0].Clip!;
        Assert.Equal(2, clip.ReferenceCount);

        manager.StopSe(0, 0f);
        // StopSe takes effect in an update, even with a fade of 0, so the reference is only given
        // back after this step.
        Step(Dt);
        Assert.Equal(1, clip.ReferenceCount);
        manager.PlaySe("Fx/a", 0f, false, true, 1f, 0f, false);
        // Unlike StopSe, this releases the clips within the call; the count is read without
        // another frame.
        manager.StopAllSe();

        Assert.Equal(0, clip.ReferenceCount);
        Assert.False(manager.SeChannels[1].Busy);
    }
}
