using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

/// <summary>Small gimmick scenes built in code for the gimmick tests.</summary>
internal static class GimmickParts
{
    /// <summary>A contact record of <paramref name="speed"/> against a throw-away collider.</summary>
    public static Collision Hit(float speed)
    {
        // Far away and a trigger: the record's collider must not touch anything of the test.
        var other = new GameObject("Hitter");
        other.transform.position = new Vector3(0f, -1000f, 0f);
        Collider c = other.AddComponent<SphereCollider>();
        c.isTrigger = true;
        return new Collision(c, null, new Vector3(0f, -speed, 0f), Vector3.Zero, new ContactPoint(Vector3.Zero, Vector3.UnitY, null, c, 0f));
    }

    /// <summary>A particle system that only emits when told and keeps its particles long enough to count.</summary>
    public static ParticleSystem Effect(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 10f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.enabled = false;
        go.SetActive(true);
        return ps;
    }

    /// <summary>A floating bomb at <paramref name="position"/> with its wave sphere and explosion effect wired as the prefab wires them.</summary>
    public static Bomb Bomb(Vector3 position, float radius = 10f, bool withEffect = true)
    {
        Rigidbody body = Bodies.Ball("Bomb", position, 0.4f);
        body.useGravity = false;
        Bomb bomb = body.gameObject.AddComponent<Bomb>();
        var wave = new GameObject("Wave");
        wave.transform.SetParent(body.transform, false);
        SphereCollider sphere = wave.AddComponent<SphereCollider>();
        TriggerEvent relay = wave.AddComponent<TriggerEvent>();
        relay.OnTriggerEnterEvent.AddListener(bomb.HandleTriggerEnter);
        MainSystemRig.SetField(bomb, "sphereCollider", sphere);
        MainSystemRig.SetField(bomb, "radius", radius);
        if (withEffect) MainSystemRig.SetField(bomb, "ps", Effect("Explosion", body.transform));
        return bomb;
    }

    /// <summary>A floating body under a receiver at <paramref name="position"/>.</summary>
    public static Rigidbody Limb(Transform character, string name, Vector3 position, float radius = 0.1f)
    {
        Rigidbody limb = Bodies.Ball(name, position, radius);
        limb.useGravity = false;
        limb.transform.SetParent(character, true);
        return limb;
    }

    public static SphereCollider Wave(Bomb bomb) => bomb.transform.Find("Wave")!.GetComponent<SphereCollider>()!;

    public static int Count(this SoundRequestRecorder sound, string name) => sound.Requests.Count(r => r.Name == name);
}
