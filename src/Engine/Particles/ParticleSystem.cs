using System.Runtime.CompilerServices;
using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Emits and moves simple particles, held as data for the renderer. Each frame, after Update and the coroutines,
/// every system on an active object advances by the frame's game time: it emits by rate and bursts while playing,
/// applies gravity, ages its particles and, with collision on, casts each particle's move against the world's
/// colliders, reporting every hit (<see cref="ParticlePhysicsExtensions.GetCollisionEvents"/>, <c>OnParticleCollision</c>).
/// <see cref="Emit"/> works whether or not the system plays. The particle buffer is made once; a frame allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>
    /// Boxed so that NextAutoSeed can step the shared counter in place through the reference.
    /// </summary>
    private static readonly ClassState<StrongBox<uint>> SeedCounter = new(static () => new StrongBox<uint>(0x2545F491u));

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public CollisionModule collision = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    /// <summary>Draw a starting value of its own when the system starts; otherwise use <see cref="randomSeed"/>.</summary>
    public bool useAutoRandomSeed = true;

    /// <summary>
    /// Read once, when the state is first made; changing it later does not restart the random
    /// sequence.
    /// </summary>
    public uint randomSeed;

    /// <summary>
    /// Null until something needs it, so readers treat null as stopped, with no particles and time
    /// 0.
    /// </summary>
    private ParticleState? state;

    /// <summary>
    /// Set by ParticleWorld.Register and cleared by Unregister. The world skips and later drops a
    /// system whose field no longer points to it.
    /// </summary>
    internal ParticleWorld? particleWorld;

    /// <summary>
    /// Stays true while paused, because Pause leaves Playing set, and after a cycle that does not
    /// loop until the last particle is gone.
    /// </summary>
    public bool isPlaying => state is { Playing: true };

    public bool isEmitting => state is { Playing: true, Emitting: true };

    public bool isPaused => state is { Paused: true };

    /// <summary>
    /// Looks at the flags only, so particles may still be dying out after Stop while this is true.
    /// </summary>
    public bool isStopped => state is null || (!state.Playing && !state.Paused);

    public int particleCount => state?.Count ?? 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => state?.Time ?? 0f;

    /// <summary>The live particles (for the renderer).</summary>
    public ReadOnlySpan<Particle> AliveParticles => state is null ? ReadOnlySpan<Particle>.Empty : state.Buffer.AsSpan(0, state.Count);

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(particles.Length, particleCount);
        // A count above zero implies that the state exists, which is what the null-forgiving
        // access relies on.
        if (n > 0) Array.Copy(state!.Buffer, particles, n);
        return n;
    }

    /// <summary>Starts emitting from the start of a cycle (a paused system resumes where it was).</summary>
    public void Play(bool withChildren = true)
    {
        ParticleState s = EnsureState();
        // Resuming keeps Time and the fraction of a particle already earned; only a start from the
        // stopped state resets them.
        if (s.Paused)
        {
            s.Paused = false;
        }
        else if (!s.Playing)
        {
            s.Time = 0f;
            s.EmitAccumulator = 0f;
        }

        s.Playing = true;
        s.Emitting = true;
        if (withChildren) ForChildren(static ps => ps.Play(false));
    }

    /// <summary>Stops emitting; live particles die out, or are removed with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        // A system without state has nothing to stop, so none is created here.
        if (state is { } s)
        {
            s.Playing = false;
            s.Emitting = false;
            s.Paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) s.Count = 0;
        }

        // Static lambdas cannot capture stopBehavior, so each of the two behaviours has a lambda
        // of its own.
        if (withChildren) ForChildren(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear ? static ps => ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear) : static ps => ps.Stop(false));
    }

    /// <summary>Freezes the system and its particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        EnsureState().Paused = true;
        if (withChildren) ForChildren(static ps => ps.Pause(false));
    }

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (state is not null) state.Count = 0;
        if (withChildren) ForChildren(static ps => ps.Clear(false));
    }

    /// <summary>Emits <paramref name="count"/> particles at once from the shape (up to <see cref="MainModule.maxParticles"/>).</summary>
    public void Emit(int count)
    {
        // RunEmission calls this with 0 in frames that earn no whole particle, so this exit also
        // spares them the matrix work.
        if (count <= 0) return;
        ParticleState s = EnsureState();
        EnsureCapacity(s, count);
        Transform t = transform;
        Matrix4x4 toWorld = t.localToWorldMatrix;
        // Row-vector order: a point is scaled, then rotated, then offset, and only then taken to
        // world space by the system's matrix. Another order would make the offset scale or turn
        // with the shape.
        Matrix4x4 shapeToLocal = Matrix4x4.CreateScale(shape.scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Euler(shape.rotation)) *
                                 Matrix4x4.CreateTranslation(shape.position);
        Matrix4x4 shapeToWorld = shapeToLocal * toWorld;
        MainModule m = main;
        // The buffer may have less room than asked once maxParticles is reached; the surplus is
        // dropped, not queued.
        for (int i = 0; i < count && s.Count < s.Buffer.Length; i++)
        {
            // Random draws run in a fixed order: shape, lifetime, size, speed, rotation.
            // Reordering them changes what a given randomSeed produces.
            SampleShape(s, shapeToWorld, out Vector3 position, out Vector3 direction);
            float lifetime = Scaled(m.startLifetime, m.startLifetimeRandomness, ref s.Random);
            float size = Scaled(m.startSize, m.startSizeRandomness, ref s.Random);
            s.Buffer[s.Count++] = new Particle
            {
                position = position,
                velocity = direction * Scaled(m.startSpeed, m.startSpeedRandomness, ref s.Random),
                startSize = size,
                size = size,
                startColor = m.startColor,
                startLifetime = lifetime,
                remainingLifetime = lifetime,
                rotation = m.startRotation + s.Random.Next() * 360f * m.startRotationRandomness,
            };
        }
    }

    /// <summary>This frame's collisions with <paramref name="other"/>'s colliders into <paramref name="output"/> (cleared first).</summary>
    internal int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> output)
    {
        output.Clear();
        if (state is null) return 0;
        List<ParticleCollisionEvent> events = state.Events;
        for (int i = 0; i < events.Count; i++)
        {
            // Matches the collider's own object by reference; hits on its children are not
            // included.
            if (ReferenceEquals(events[i].colliderComponent.gameObject, other)) output.Add(events[i]);
        }

        return output.Count;
    }

    /// <summary>
    /// Registers with the scene's particle world and, the first time only, honours playOnAwake.
    /// </summary>
    internal override void EngineEnable()
    {
        Scene? scene = gameObject.scene;
        if (scene is null) return;
        ParticleState s = EnsureState();
        // Forgets the old matrix, so a move made while the system was disabled does not drag the
        // surviving particles along.
        s.HasLastMatrix = false;
        ParticleWorld.For(scene).Register(this);
        // Started is never reset, so enabling the system again does not restart one that was
        // stopped.
        if (!s.Started)
        {
            s.Started = true;
            if (main.playOnAwake) Play(false);
        }
    }

    /// <summary>
    /// Only ends the updates; the state and its live particles are kept for the next enable.
    /// </summary>
    internal override void EngineDisable() => particleWorld?.Unregister(this);

    /// <summary>One frame of <paramref name="deltaTime"/> game seconds.</summary>
    internal void Advance(float deltaTime)
    {
        ParticleState? s = state;
        if (s is null || s.Paused) return;
        float dt = deltaTime * main.simulationSpeed;
        // Written as a negation so that NaN is rejected along with zero and negative steps.
        if (!(dt > 0f)) return;
        // Cleared only when a step really runs, so a paused system still reports the hits of its
        // last step.
        s.Events.Clear();
        // Must come before emission: new particles are born at the current transform and would
        // otherwise be shifted a second time.
        FollowTransform(s);
        if (s.Playing && s.Emitting) RunEmission(s, dt);
        MoveParticles(s, dt);
        // A cycle that has run out leaves Playing set until its last particle dies; this is where
        // the system becomes stopped.
        if (s.Playing && !s.Emitting && s.Count == 0) s.Playing = false;
        // Sent last because handlers may call Emit, Clear or Stop, which change the buffer or
        // count that MoveParticles is walking.
        if (collision.sendCollisionMessages && s.Events.Count > 0) SendCollisionMessages(s);
    }

    private ParticleState EnsureState()
    {
        if (state is not null) return state;
        uint initial = useAutoRandomSeed ? NextAutoSeed() : randomSeed;
        // Room for a first emission, made with the state (when the system is enabled, as its level loads), so that
        // emitting a single particle or the largest burst allocates nothing in play.
        state = new ParticleState(initial) { Buffer = new Particle[FirstRoom()] };
        return state;
    }

    /// <summary>
    /// Steps a shared linear congruential counter, with uint arithmetic wrapping on overflow, and
    /// mixes in the instance id so that systems started in a row get different seeds.
    /// </summary>
    private uint NextAutoSeed()
    {
        StrongBox<uint> counter = SeedCounter.Value;
        counter.Value = counter.Value * 1664525u + 1013904223u;
        return counter.Value ^ (uint)InstanceId;
    }

    /// <summary>What the buffer grows to for the first single particle or the largest burst (never past the maximum).</summary>
    private int FirstRoom()
    {
        int largest = 1;
        List<Burst> bursts = emission.bursts;
        for (int i = 0; i < bursts.Count; i++) largest = Math.Max(largest, bursts[i].count);
        return (int)Math.Min(Math.Max(0, main.maxParticles), Math.Max(8L, 4L * largest));
    }

    /// <summary>
    /// Room for <paramref name="count"/> more particles, never past <see cref="MainModule.maxParticles"/>: the buffer
    /// grows as the particles come (to four times what is asked, at least double), so a system that shows a few of its
    /// thousand allowed keeps a small one and one that fills up soon takes its whole room at once.
    /// </summary>
    private void EnsureCapacity(ParticleState s, int count)
    {
        // A negative maxParticles counts as 0, which gives an empty buffer and no births.
        int max = Math.Max(0, main.maxParticles);
        // A lowered maxParticles takes effect here, at the next Emit, and cuts off the particles
        // stored past the new limit.
        if (s.Buffer.Length > max)
        {
            Array.Resize(ref s.Buffer, max);
            if (s.Count > max) s.Count = max;
        }

        // The sum is taken as long because a huge count would overflow int before the limit could
        // cap it.
        int needed = (int)Math.Min((long)s.Count + count, max);
        if (s.Buffer.Length >= needed) return;
        // With a limit of 1000, an empty buffer asked for 1 gets 8 slots, a full one of 8 asked
        // for 1 more needs 9 and gets 36, and an empty one asked for 300 gets 1000, since 1200 is
        // capped.
        Array.Resize(ref s.Buffer, (int)Math.Min(max, Math.Max(8L, Math.Max(4L * needed, 2L * s.Buffer.Length))));
    }

    /// <summary>
    /// Value 5 with randomness 0.2 and a draw of 0.5 gives 5 × (1 − 0.1) = 4.5. Randomness of 0 or
    /// less draws no number, so switching it on shifts the later draws.
    /// </summary>
    private static float Scaled(float value, float randomness, ref ParticleRandom random) =>
        randomness <= 0f ? value : value * (1f - Math.Clamp(randomness, 0f, 1f) * random.Next());

    /// <summary>
    /// Starts at the child transforms, so this object's own systems are not visited. Callers pass
    /// false in their callbacks to keep the systems found from starting a walk of their own.
    /// </summary>
    private void ForChildren(Action<ParticleSystem> action)
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            foreach (ParticleSystem ps in t.GetChild(i).gameObject.GetComponentsInChildren<ParticleSystem>(true)) action(ps);
        }
    }

    /// <summary>
    /// Picks a birth point and a unit direction in shape space and takes both to world space.
    /// Normalising after the transform keeps the shape's scale from changing the start speed.
    /// </summary>
    private void SampleShape(ParticleState s, in Matrix4x4 shapeToWorld, out Vector3 position, out Vector3 direction)
    {
        ShapeModule sh = shape;
        ref ParticleRandom random = ref s.Random;
        if (!sh.enabled)
        {
            // A disabled shape still applies its offset and rotation: particles start at its
            // origin along its +Z.
            position = Vector3.Transform(Vector3.Zero, shapeToWorld);
            direction = Vector3.SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, shapeToWorld));
            return;
        }

        if (sh.shapeType is ParticleSystemShapeType.MeshRenderer or ParticleSystemShapeType.SkinnedMeshRenderer)
        {
            MeshRenderer? renderer = sh.shapeType == ParticleSystemShapeType.SkinnedMeshRenderer ? sh.skinnedMeshRenderer : sh.meshRenderer;
            // Without a usable renderer, control falls to the switch below, where these two types
            // land in the default cone.
            if (renderer.Exists())
            {
                PrimitiveSurface.Sample(renderer.mesh, ref random, out Vector3 onMesh, out Vector3 meshNormal);
                // The renderer's own matrix replaces shapeToWorld, so the shape's offset, rotation
                // and scale do not apply here.
                Matrix4x4 meshToWorld = renderer.MeshToWorld;
                position = Vector3.Transform(onMesh, meshToWorld);
                direction = Vector3.SafeNormalize(Vector3.TransformNormal(meshNormal, meshToWorld));
                return;
            }
        }

        Vector3 local;
        Vector3 dir;
        float r = MathF.Max(0f, sh.radius);
        switch (sh.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = random.OnUnitSphere();
                // Mirroring the lower half upwards keeps the spread even without drawing again.
                if (sh.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                // The cube root spreads points evenly by volume: a draw of 0.125 gives half the
                // radius, which encloses one eighth of the ball. Thickness 0 yields 1, the
                // surface.
                float depth = Mathf.Lerp(1f, MathF.Cbrt(random.Next()), sh.radiusThickness);
                local = dir * (r * depth);
                break;
            }

            case ParticleSystemShapeType.Box:
                // A unit cube around the origin; its real size comes from shape.scale in the
                // matrix, and radius plays no part.
                local = new Vector3(random.Next() - 0.5f, random.Next() - 0.5f, random.Next() - 0.5f);
                dir = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float a = random.Next() * MathF.Tau;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                // The square root does for area what the cube root does for volume: a draw of 0.25
                // gives half the radius, which encloses a quarter of the disc.
                local = radial * (r * Mathf.Lerp(1f, MathF.Sqrt(random.Next()), sh.radiusThickness));
                dir = radial;
                break;
            }

            case ParticleSystemShapeType.Mesh:
                PrimitiveSurface.Sample(sh.mesh, ref random, out local, out dir);
                dir = Vector3.SafeNormalize(dir);
                break;
            default:
            {
                // Cone: born on the base disc, leaning outwards by up to the cone's angle.
                float a = random.Next() * MathF.Tau;
                // Share also sets the lean below and does not depend on r, so a cone of radius 0
                // still spreads.
                float share = Mathf.Lerp(1f, MathF.Sqrt(random.Next()), sh.radiusThickness);
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                local = radial * (r * share);
                // The limit of 89.9 keeps the tangent finite. At 45 degrees tan is 1, so share 0.5
                // leans by about 26.6 degrees and the rim by the full 45.
                float tan = MathF.Tan(Math.Clamp(sh.angle, 0f, 89.9f) * Mathf.Deg2Rad);
                dir = Vector3.Normalize(Vector3.UnitZ + radial * (share * tan));
                break;
            }
        }

        position = Vector3.Transform(local, shapeToWorld);
        direction = Vector3.SafeNormalize(Vector3.TransformNormal(dir, shapeToWorld));
        // A scale that flattens the direction to nothing would leave particles without a start
        // velocity, so world +Z stands in.
        if (direction == Vector3.Zero) direction = Vector3.UnitZ;
    }

    /// <summary>Local simulation: live particles move with the transform since the last frame.</summary>
    private void FollowTransform(ParticleState s)
    {
        Matrix4x4 now = transform.localToWorldMatrix;
        // A last matrix that cannot be inverted, such as one with zero scale, skips the shift for
        // this frame and the particles stay put.
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && s.HasLastMatrix && s.Count > 0 && now != s.LastMatrix &&
            Matrix4x4.Invert(s.LastMatrix, out Matrix4x4 inverse))
        {
            // Undoes the old transform and applies the new one: if the system moved from x = 1 to
            // x = 3, a particle at x = 2 goes to x = 4.
            Matrix4x4 delta = inverse * now;
            for (int i = 0; i < s.Count; i++)
            {
                ref Particle p = ref s.Buffer[i];
                p.position = Vector3.Transform(p.position, delta);
                p.velocity = Vector3.TransformNormal(p.velocity, delta);
            }
        }

        // Recorded in World space too, so switching to Local later does not apply an old
        // displacement.
        s.LastMatrix = now;
        s.HasLastMatrix = true;
    }

    /// <summary>
    /// Emits what this step earns, then advances the cycle clock, wrapping it or ending emission at
    /// the duration.
    /// </summary>
    private void RunEmission(ParticleState s, float dt)
    {
        float before = s.Time;
        float now = before + dt;
        float duration = MathF.Max(main.duration, 1e-3f);
        if (emission.enabled)
        {
            if (emission.rateOverTime > 0f)
            {
                s.EmitAccumulator += emission.rateOverTime * dt;
                int n = (int)s.EmitAccumulator;
                // The fraction is carried over: rate 10 with steps of 0.25 s gives 2.5, emitting 2
                // and keeping 0.5, then 3.0, emitting 3.
                s.EmitAccumulator -= n;
                Emit(n);
            }

            // Stops at the cycle's end; the part of the step beyond it is handled after the wrap.
            EmitBursts(before, MathF.Min(now, duration));
        }

        if (now < duration)
        {
            s.Time = now;
            return;
        }

        if (main.loop)
        {
            // With duration 5, a step from 4.9 to 5.1 covers bursts in [4.9, 5) above and in [0,
            // 0.1) here. The half-open ranges keep a burst on a boundary from firing twice.
            s.Time = now - duration;
            if (emission.enabled) EmitBursts(0f, s.Time);
        }
        else
        {
            s.Time = duration;
            // Playing stays set so that the remaining particles count as part of the run; Advance
            // clears it once they are gone.
            s.Emitting = false;
        }
    }

    /// <summary>The bursts whose time falls in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    private void EmitBursts(float from, float to)
    {
        List<Burst> bursts = emission.bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            Burst b = bursts[i];
            if (b.time >= from && b.time < to) Emit(b.count);
        }
    }

    /// <summary>
    /// Ages, accelerates, moves and resizes each live particle, removing the dead as it goes.
    /// </summary>
    private void MoveParticles(ParticleState s, float dt)
    {
        Vector3 gravityStep = Physics.gravity * (main.gravityModifier * dt);
        // Stays null when collision is off or the scene has no physics world; particles then move
        // freely.
        PhysicsWorld? world = null;
        if (collision.enabled && gameObject.scene is { } scene && scene.TryGetSystem(out PhysicsWorld? w)) world = w;
        bool sized = sizeOverLifetime.enabled && sizeOverLifetime.size is not null;
        Particle[] buffer = s.Buffer;
        for (int i = 0; i < s.Count;)
        {
            ref Particle p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last particle takes this slot and i is not advanced, so it gets its own
                // update in this same pass.
                buffer[i] = buffer[--s.Count];
                continue;
            }

            // Gravity is added before the move, so the new velocity already acts on this step's
            // position.
            p.velocity += gravityStep;
            Vector3 move = p.velocity * dt;
            if (world is null || !Collide(s, ref p, move, world)) p.position += move;
            // Checked again because a hit can use up the lifetime through lifetimeLoss or
            // minKillSpeed.
            if (p.remainingLifetime <= 0f)
            {
                buffer[i] = buffer[--s.Count];
                continue;
            }

            // Set after the move, so Collide works with the size from the previous step.
            if (sized) p.size = p.startSize * sizeOverLifetime.size!.Evaluate(p.NormalizedAge);
            i++;
        }
    }

    /// <summary>Casts the particle's move; on a hit it records the event and bounces, loses speed and lifetime.</summary>
    private bool Collide(ParticleState s, ref Particle p, Vector3 move, PhysicsWorld world)
    {
        float distance = move.Length();
        // Leaves a nearly still particle to the caller and keeps the division below away from
        // zero.
        if (distance < 1e-7f) return false;
        CollisionModule c = collision;
        float radius = MathF.Max(0f, p.size * 0.5f * c.radiusScale);
        // The ray is lengthened by the radius so that the particle's edge, not its centre, meets
        // the surface: a move of 0.1 with radius 0.5 casts 0.6.
        if (!world.Raycast(p.position, move / distance, distance + radius, c.collidesWith, QueryTriggerInteraction.Ignore, out RaycastHit hit)) return false;
        Vector3 n = hit.normal;
        // Stores the velocity before the bounce, so it has to come ahead of the change below.
        s.Events.Add(new ParticleCollisionEvent(hit.point, n, p.velocity, hit.collider));
        Vector3 normalPart = Vector3.Dot(p.velocity, n) * n;
        Vector3 tangentPart = p.velocity - normalPart;
        // Velocity (3, −4, 0) on a floor with normal (0, 1, 0), bounce 0.5 and dampen 0.5 becomes
        // (3, 2, 0), then (1.5, 1, 0).
        p.velocity = (tangentPart - normalPart * c.bounce) * (1f - Math.Clamp(c.dampen, 0f, 1f));
        // Rests the particle one radius off the surface; the rest of the move is dropped, and
        // returning true tells the caller not to add it.
        p.position = hit.point + n * radius;
        p.remainingLifetime -= p.startLifetime * c.lifetimeLoss;
        if (p.velocity.Length() < c.minKillSpeed) p.remainingLifetime = 0f;
        return true;
    }

    /// <summary>One message per object hit this frame, to this system's object and to the object hit.</summary>
    private void SendCollisionMessages(ParticleState s)
    {
        GameObject self = gameObject;
        List<ParticleCollisionEvent> events = s.Events;
        for (int i = 0; i < events.Count; i++)
        {
            GameObject hit = events[i].colliderComponent.gameObject;
            bool seen = false;
            // Looks back through the earlier events instead of keeping a set, which avoids an
            // allocation: hits on A, B, A send messages for A and B once each.
            for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(events[j].colliderComponent.gameObject, hit);
            if (seen) continue;
            MessageSender.ParticleCollision(self, hit);
            MessageSender.ParticleCollision(hit, self);
        }
    }

    /// <summary>Run-time state, made when first needed.</summary>
    private sealed class ParticleState : IHoldsNoAssets
    {
        public ParticleState(uint initial) => Random = new ParticleRandom(initial);

        /// <summary>
        /// Only the first Count slots are live; those beyond hold leftovers.
        /// </summary>
        public Particle[] Buffer = [];
        public int Count;
        public bool Playing;
        public bool Emitting;
        public bool Paused;
        public bool Started;
        public float Time;
        /// <summary>
        /// The part of a particle earned by rate but not yet emitted.
        /// </summary>
        public float EmitAccumulator;
        /// <summary>
        /// A mutable struct, so it is passed by ref; drawing from a copy would repeat the same
        /// numbers.
        /// </summary>
        public ParticleRandom Random;
        public readonly List<ParticleCollisionEvent> Events = new();
        /// <summary>
        /// Meaningful only while HasLastMatrix is true.
        /// </summary>
        public Matrix4x4 LastMatrix;
        public bool HasLastMatrix;
    }
}
