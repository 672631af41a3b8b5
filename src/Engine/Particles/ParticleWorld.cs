namespace GumLab.Engine;

/// <summary>Advances the scene's particle systems once per frame, after Update and the coroutines, before LateUpdate.</summary>
internal sealed class ParticleWorld : ISceneSystem, IHoldsNoAssets
{
    private readonly List<ParticleSystem> systems = new();
    private readonly Predicate<ParticleSystem> leftThisWorld;
    private bool compact;

    private ParticleWorld() => leftThisWorld = ps => !ReferenceEquals(ps.particleWorld, this);

    public static ParticleWorld For(Scene scene) => scene.GetOrAddSystem(static () => new ParticleWorld());

    internal IReadOnlyList<ParticleSystem> Systems => systems;

    public void Register(ParticleSystem ps)
    {
        if (ReferenceEquals(ps.particleWorld, this)) return;
        ps.particleWorld = this;
        if (!systems.Contains(ps)) systems.Add(ps);
    }

    public void Unregister(ParticleSystem ps)
    {
        if (!ReferenceEquals(ps.particleWorld, this)) return;
        ps.particleWorld = null;
        compact = true;
    }

    public void OnPreLateUpdate()
    {
        float dt = Time.deltaTime;
        // Systems made by a collision message join in the next frame; those switched off meanwhile are skipped.
        int count = systems.Count;
        for (int i = 0; i < count; i++)
        {
            ParticleSystem ps = systems[i];
            if (!ReferenceEquals(ps.particleWorld, this) || ps.IsDestroyed) continue;
            try
            {
                ps.Advance(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        if (!compact) return;
        compact = false;
        systems.RemoveAll(leftThisWorld);
    }

    public void OnSceneDisposed() => systems.Clear();
}
