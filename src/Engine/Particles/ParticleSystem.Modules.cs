using System.Numerics;

namespace GumLab.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Timing and the start values of new particles.</summary>
    public sealed class MainModule
    {
        /// <summary>Length of one emission cycle in seconds.</summary>
        public float duration = 5f;

        /// <summary>Start the cycle again when it ends.</summary>
        public bool loop = true;

        public float startLifetime = 5f;
        public float startSpeed = 5f;
        public float startSize = 1f;
        public Color startColor = Color.white;

        /// <summary>Each start value is scaled by a random factor in [1 − r, 1] (0: none).</summary>
        public float startLifetimeRandomness;

        public float startSpeedRandomness;
        public float startSizeRandomness;

        /// <summary>Start rotation in degrees, and how much of a full turn is added at random (0 to 1).</summary>
        public float startRotation;

        public float startRotationRandomness;

        /// <summary>Multiplies the world's gravity.</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

        /// <summary>Speeds the simulation up or down.</summary>
        public float simulationSpeed = 1f;

        public bool playOnAwake = true;
        public int maxParticles = 1000;
    }

    /// <summary>Continuous emission and bursts within each cycle.</summary>
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second while playing.</summary>
        public float rateOverTime = 10f;

        public List<Burst> bursts = new();
    }

    /// <summary>A number of particles emitted at a moment of each cycle.</summary>
    public struct Burst
    {
        public float time;
        public int count;
    }

    /// <summary>Where particles are born and which way they start.</summary>
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;

        /// <summary>0 emits from the surface (or rim), 1 from the whole volume (or disc).</summary>
        public float radiusThickness = 1f;

        /// <summary>Cone opening in degrees.</summary>
        public float angle = 25f;

        /// <summary>Offset, rotation (Euler degrees) and scale of the shape in the system's local space.</summary>
        public Vector3 position;

        public Vector3 rotation;
        public Vector3 scale = Vector3.One;

        /// <summary>The mesh of <see cref="ParticleSystemShapeType.Mesh"/>.</summary>
        public PrimitiveMesh mesh = PrimitiveMesh.Sphere;

        public MeshRenderer? meshRenderer;
        public SkinnedMeshRenderer? skinnedMeshRenderer;
    }

    /// <summary>Collision with the world's colliders.</summary>
    public sealed class CollisionModule
    {
        public bool enabled;

        /// <summary>Layers particles collide with.</summary>
        public LayerMask collidesWith = LayerMask.Everything;

        /// <summary>Fraction of the speed lost at each hit (0 to 1).</summary>
        public float dampen;

        /// <summary>Fraction of the speed along the normal kept, reversed, at each hit.</summary>
        public float bounce = 1f;

        /// <summary>Fraction of its start lifetime a particle loses at each hit.</summary>
        public float lifetimeLoss;

        /// <summary>Particles slower than this after a hit die.</summary>
        public float minKillSpeed;

        /// <summary>Collision radius as a share of half the particle's size.</summary>
        public float radiusScale = 1f;

        /// <summary>Send <c>OnParticleCollision</c> to the system's object and to the objects hit.</summary>
        public bool sendCollisionMessages;
    }

    /// <summary>Size over the particle's life.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Factor on the start size over the normalised age (0 to 1).</summary>
        public AnimationCurve size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    }
}
