using Tessaron;

/// <summary>
/// The space a level is played in. A character whose pelvis leaves it (over a wall, off the back of the room into the
/// yard, under the floor) or stays out of the camera's view for <see cref="OutOfViewSeconds"/> is down, as if killed,
/// so that no level waits for a character nobody can reach. The box is given in the stage's space; it sits on the
/// stage, and the level's characters are the ones under the stage's parent.
/// </summary>
public sealed class StageBounds : Behaviour
{
    [SerializeField] private Vector3 center = new(0f, 5f, -3.5f);
    [SerializeField] private Vector3 size = new(7f, 14f, 12f);
    [SerializeField] private float outOfViewSeconds = 2f;

    /// <summary>How far past the picture's edges (a share of its size) a point still counts as in view.</summary>
    [SerializeField] private float viewMargin = 0.05f;

    private readonly List<FragileRagdoll> characters = new();
    private float[] outOfView = [];

    public Vector3 Center => center;

    public Vector3 Size => size;

    public float OutOfViewSeconds => outOfViewSeconds;

    protected override void Start()
    {
        Transform root = transform.parent ?? transform;
        root.GetComponentsInChildren(false, characters);
        outOfView = new float[characters.Count];
    }

    protected override void FixedUpdate()
    {
        Camera? camera = Camera.main;
        for (int i = 0; i < characters.Count; i++)
        {
            FragileRagdoll character = characters[i];
            if (!character.Exists() || !character.IsAlive || character.Parts.Count == 0) continue;
            Vector3 pelvis = character.Parts[0].Rigidbody.transform.position;
            if (!Contains(pelvis))
            {
                character.LeaveStage("left the stage");
                continue;
            }

            outOfView[i] = camera is not null && !InView(camera, pelvis) ? outOfView[i] + Time.fixedDeltaTime : 0f;
            if (outOfView[i] >= outOfViewSeconds) character.LeaveStage("went out of sight");
        }
    }

    /// <summary>Whether <paramref name="world"/> lies inside the stage's box.</summary>
    public bool Contains(Vector3 world)
    {
        Vector3 local = transform.InverseTransformPoint(world) - center;
        Vector3 half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    private bool InView(Camera camera, Vector3 world)
    {
        Vector3 v = camera.WorldToViewportPoint(world);
        // Above the picture counts as in view: what was thrown up comes down again, and the box's top bounds the rest.
        return v.Z > 0f && v.X >= -viewMargin && v.X <= 1f + viewMargin && v.Y >= -viewMargin;
    }
}
