/*
 * Drives particle systems in a scene of their own and checks emission, limits, lifetime, playback,
 * forces, collisions and allocation. A test opens a SceneRig, builds a system, mostly through
 * Make, sets its modules, then calls Emit or Play and advances frames with rig.Step. The expected
 * numbers take 60 steps as one second. Emit adds particles at once without starting playback, so
 * tests that need exact counts use it rather than a rate.
 */
namespace GumLab.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Needs an entered SceneRig, which the callers create first. World space is set so that
    /// particle positions can be compared with world coordinates directly; the test of local
    /// simulation overrides it.
    /// </summary>
    private static ParticleSystem Make(Vector3 position, bool playOnAwake = false)
    {
        var go = new GameObject("Effect");
        go.transform.position = position;
        // Built inactive, as scene data builds it, so that playOnAwake is read after it is set.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = playOnAwake;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Counts callbacks, not particles: it stores one entry for each call.
    /// </summary>
    private sealed class HitRecorder : Behaviour
    {
        public readonly List<GameObject> Others = new();

        protected override void OnParticleCollision(GameObject other) => Others.Add(other);
    }

    /// <summary>
    /// The rows cover a system without bursts, its largest burst in full, and a single particle
    /// from a system sized for more.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 12)]
    [InlineData(12, 1)]
    public void FirstEmission_OfOneParticleOrTheLargestBurst_AllocatesNothing_OnceTheSystemIsEnabled(int burst, int emitted)
    {
        using var rig = new SceneRig();
        Scene scene = rig.Scene;
        // Built by hand instead of through Make, because the burst has to be in place before the
        // object is activated; storage prepared on enabling can then take it into account.
        var go = new GameObject("Effect");
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        if (burst > 0) ps.emission.bursts.Add(new ParticleSystem.Burst { time = 0f, count = burst });
        go.SetActive(true);
        // One frame runs first, so that start-up work is not counted as part of the emission.
        scene.Tick(Dt);

        // The counter covers this thread only. The assertions wait until after the second reading,
        // since they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Emit(emitted);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(emitted, ps.particleCount);
        Assert.Equal(0, used);
    }

    [Fact]
    public void Emit_BurstsFromTheSphereShape_AtOnce_AndLeavesTheGlobalRandomAlone()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(new Vector3(1f, 2f, 3f));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.5f;
        ps.main.startSpeed = 2f;
        Random.State before = Random.state;

        ps.Emit(32);

        // An equal state shows that emission drew nothing from the shared generator, so effects
        // cannot disturb a seeded gameplay sequence.
        Assert.Equal(before, Random.state);
        Assert.Equal(32, ps.particleCount);
        Assert.False(ps.isPlaying);
        foreach (Particle p in ps.AliveParticles)
        {
            Vector3 offset = p.position - new Vector3(1f, 2f, 3f);
            Assert.True(offset.Length() <= 0.5001f);
            Assert.Equal(2f, p.velocity.Length(), 3);
            // The velocity must not point back towards the centre; the small negative margin
            // absorbs rounding.
            Assert.True(Vector3.Dot(offset, p.velocity) >= -1e-4f, "particles start moving outwards");
        }
    }

    [Fact]
    public void Emit_StopsAtMaxParticles()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.main.maxParticles = 10;
        ps.Emit(32);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Emit_InSeveralBursts_KeepsTheEarlierParticles_UpToMaxParticles()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.5f;
        ps.main.startSpeed = 2f;
        ps.main.maxParticles = 100;
        ps.Emit(3);
        // Copied out, so that the comparison below is with the values as they were before more
        // particles came in.
        Particle[] first = ps.AliveParticles.ToArray();

        ps.Emit(20);
        ps.Emit(50);
        Assert.Equal(73, ps.particleCount);
        // 3 + 20 + 50 makes 73; another 50 would make 123, so only 27 of them fit.
        ps.Emit(50);
        Assert.Equal(100, ps.particleCount);
        Assert.Equal(first, ps.AliveParticles[..3].ToArray());

        // Lowering the limit under the live count trims it at the next Emit, from 100 to 40, and
        // the oldest particles are the ones kept.
        ps.main.maxParticles = 40;
        ps.Emit(1);
        Assert.Equal(40, ps.particleCount);
        Assert.Equal(first, ps.AliveParticles[..3].ToArray());
    }

    [Fact]
    public void Particles_DieAtTheEndOfTheirLifetime()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.main.startLifetime = 0.5f;
        ps.Emit(5);
        // A lifetime of 0.5 s is 30 frames: the particles are alive after 25 and gone after 35.
        rig.Step(25);
        Assert.Equal(5, ps.particleCount);
        rig.Step(10);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Playing_EmitsAtItsRate()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero, playOnAwake: true);
        ps.emission.rateOverTime = 30f;
        rig.Step(60);
        Assert.True(ps.isPlaying);
        // A rate of 30 over 60 frames gives 30 particles, with one either way for rounding in the
        // accumulated time. This relies on the default lifetime outlasting that second.
        Assert.InRange(ps.particleCount, 29, 31);
    }

    [Fact]
    public void NonLoopingSystem_StopsEmittingAfterItsDuration_AndStopsPlayingWhenItsParticlesDie()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst { time = 0f, count = 7 });
        ps.Play();
        rig.Step();
        Assert.Equal(7, ps.particleCount);

        // After 41 frames, about 0.68 s, the duration of 0.5 s is over but the particles live for
        // 1 s, so the system still counts as playing. After 81 frames, 1.35 s, they are dead and
        // playing ends.
        rig.Step(40);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);

        rig.Step(40);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void LoopingSystem_RepeatsItsBurstsEachCycle()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.main.duration = 0.5f;
        // Long enough that no particle dies during the test. In 60 frames the burst fires at 0.1 s
        // and again at 0.6 s, one cycle later, giving 2 × 3 = 6.
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst { time = 0.1f, count = 3 });
        ps.Play();
        rig.Step(60);
        Assert.Equal(6, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 4)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0)]
    public void Stop_EndsEmission_AndClearsOnlyWhenAsked(ParticleSystemStopBehavior behavior, int left)
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero, playOnAwake: true);
        // Turns off the steady emission of the playing system, so the four particles emitted by
        // hand are the only ones to count.
        ps.emission.rateOverTime = 0f;
        ps.Emit(4);
        rig.Step();
        ps.Stop(true, behavior);
        rig.Step();
        Assert.False(ps.isEmitting);
        Assert.Equal(left, ps.particleCount);
    }

    [Fact]
    public void GravityModifier_PullsParticlesDown()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.shape.enabled = false;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        ps.Emit(1);
        rig.Step(60);
        Particle p = ps.AliveParticles[0];
        // After one second of gravity the speed is about 9.81 downwards and the fall about 4.9.
        // The ranges leave room for the error of stepwise integration.
        Assert.InRange(p.velocity.Y, -9.9f, -9.7f);
        Assert.True(p.position.Y < -4.5f);
    }

    [Fact]
    public void LocalSimulation_CarriesLiveParticlesWithTheTransform()
    {
        using var rig = new SceneRig();
        ParticleSystem ps = Make(Vector3.Zero);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.shape.enabled = false;
        ps.main.startSpeed = 0f;
        ps.Emit(1);
        rig.Step();
        // Moved after the emission, so the particle reaches x = 5 only if it follows the
        // transform.
        ps.transform.position = new Vector3(5f, 0f, 0f);
        rig.Step();
        Assert.Equal(5f, ps.AliveParticles[0].position.X, 3);
    }

    [Fact]
    public void Collision_ReportsEachHitToTheSystemAndTheObjectHit_AndBounces()
    {
        using var rig = new SceneRig();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        HitRecorder onWall = wall.AddComponent<HitRecorder>();
        ParticleSystem ps = Make(Vector3.Zero);
        HitRecorder onSystem = ps.gameObject.AddComponent<HitRecorder>();
        // With no shape the three particles start alike and hit the wall in the same frame, which
        // the counts below depend on.
        ps.shape.enabled = false;
        ps.main.startSpeed = 10f;
        ps.main.startSize = 0.2f;
        ps.collision.enabled = true;
        ps.collision.bounce = 0.5f;
        ps.collision.sendCollisionMessages = true;
        var events = new List<ParticleCollisionEvent>();
        ps.Emit(3);

        // Stops at the first frame with a hit, before a later one could add callbacks. The limit
        // of 60 makes a missed collision fail an assertion instead of looping forever; at speed 10
        // the wall is about 15 frames away.
        int frames = 0;
        while (onSystem.Others.Count == 0 && frames++ < 60) rig.Step();

        // Three particles hit, yet each side gets one callback per object and frame; the single
        // hits are read through GetCollisionEvents.
        Assert.Same(wall, Assert.Single(onSystem.Others));
        Assert.Same(ps.gameObject, Assert.Single(onWall.Others));
        Assert.Equal(3, ps.GetCollisionEvents(wall, events));
        ParticleCollisionEvent e = events[0];
        // The wall is centred at z = 3 and 1 deep, so its near face is at 2.5, with a normal
        // pointing back along -z. The event holds the velocity from before the bounce.
        Assert.Equal(2.5f, e.intersection.Z, 3);
        Assert.Equal(-1f, e.normal.Z, 3);
        Assert.Equal(10f, e.velocity.Z, 3);
        Assert.Same(wall.GetComponent<BoxCollider>(), e.colliderComponent);
        Particle p = ps.AliveParticles[0];
        // A bounce of 0.5 turns 10 into -5.
        Assert.Equal(-5f, p.velocity.Z, 3);
        Assert.True(p.position.Z <= 2.5f);
        // Events are looked up by the object that was hit, and the system's own object was not.
        Assert.Equal(0, ps.GetCollisionEvents(ps.gameObject, events));
    }

    [Fact]
    public void MeshRendererShape_EmitsOnTheRenderersSurface()
    {
        using var rig = new SceneRig();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(0f, 3f, 0f);
        MeshRenderer renderer = body.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMesh.Sphere;
        renderer.size = new Vector3(2f, 2f, 2f);
        ParticleSystem ps = Make(Vector3.Zero);
        ps.shape.shapeType = ParticleSystemShapeType.MeshRenderer;
        ps.shape.meshRenderer = renderer;
        ps.Emit(20);
        // The sphere scaled to 2 has radius 1 and sits at y = 3 while the system stays at the
        // origin, so the distance holds only if emission follows the renderer's placement and
        // size. No frame is stepped, so the particles have not moved yet.
        foreach (Particle p in ps.AliveParticles) Assert.Equal(1f, Vector3.Distance(p.position, body.transform.position), 3);
    }
}
