using Tessaron;

/// <summary>
/// One electric arc: a jagged line from the feeding conductor's entry point to the fed one's, redrawn every frame,
/// with a trigger capsule along it. The arc only shows an effect where something enters it; harm comes from what
/// the arc template binds to the same trigger (a damage source of the electric kind).
/// The jitter and the travelling wave are the arc's look, so the line changes every frame (and its random draws are
/// part of the game's random sequence); the capsule is reshaped only in frames where an end or the arc moved.
/// </summary>
public class Lightning : Behaviour
{
    private const float MIN_SCALE = 0.1f;

    [SerializeField] private CapsuleCollider? capsuleCollider;
    [SerializeField] private LineRenderer? lineRenderer;
    [SerializeField] private Transform? startPoint;
    [SerializeField] private Transform? endPoint;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private int segments = 10;
    [SerializeField] private float amplitude = 1f;
    [SerializeField] private float frequency = 1f;
    [SerializeField] private float minLineWidth = 0.01f;
    [SerializeField] private float maxLineWidth = 0.1f;
    [SerializeField] private ParticleSystem? enterEffect;

    private Vector3[] points = [];
    private bool capsuleShaped;
    private Vector3 shapedStart;
    private Vector3 shapedEnd;
    private float shapedScale;
    private Vector3 shapedPosition;
    private Quaternion shapedRotation;

    public Transform? StartPoint
    {
        get => startPoint;
        set => startPoint = value;
    }

    public Transform? EndPoint
    {
        get => endPoint;
        set => endPoint = value;
    }

    protected override void LateUpdate()
    {
        LineRenderer? line = lineRenderer;
        if (!line.Exists()) return;
        Transform? from = startPoint;
        Transform? to = endPoint;
        if (!from.Exists() || !to.Exists())
        {
            line.enabled = false;
            return;
        }

        int n = Math.Max(0, segments);
        if (line.positionCount != n) line.positionCount = n;
        if (points.Length != n) points = new Vector3[n];
        float r = Random.value;
        float time = Time.time;
        // Nothing below moves a transform, so both ends read once are the ends at every point.
        Vector3 start = from.position;
        Vector3 end = to.position;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? Mathf.Clamp01(i / (float)(n - 1)) : 0f;
            Vector3 point = start + t * (end - start);
            // The two ends stay on the entry points; the points between jitter and ride a travelling wave.
            if (t != 0f && t != 1f)
                point += Random.insideUnitSphere * amplitude + Vector3.UnitY * (amplitude * MathF.Sin(time * frequency + i));
            points[i] = point;
        }

        line.enabled = true;
        float width = minLineWidth + (maxLineWidth - minLineWidth) * r;
        line.startWidth = width;
        line.endWidth = width;
        line.SetPositions(points);
        UpdateCapsule(start, end);
    }

    private void UpdateCapsule(Vector3 start, Vector3 end)
    {
        CapsuleCollider? capsule = capsuleCollider;
        if (!capsule.Exists()) return;
        float s = MathF.Max(transform.lossyScale.X, MIN_SCALE);
        Transform at = capsule.transform;
        // The same ends, the same scale and the capsule still where it was put: it already has this shape and place.
        if (capsuleShaped && start == shapedStart && end == shapedEnd && s == shapedScale && at.position == shapedPosition && at.rotation == shapedRotation)
            return;
        capsule.radius = radius / s;
        capsule.height = Vector3.Distance(start, end) / s;
        Vector3 along = end - start;
        Quaternion rotation = along.LengthSquared() > 1e-12f ? Quaternion.LookRotation(along) : at.rotation;
        at.SetPositionAndRotation((start + end) * 0.5f, rotation);
        capsuleShaped = true;
        shapedStart = start;
        shapedEnd = end;
        shapedScale = s;
        shapedPosition = at.position;
        shapedRotation = at.rotation;
    }

    public void HandleTriggerEnter(Collider? other)
    {
        if (other is null || ReferenceEquals(other, capsuleCollider) || !enterEffect.Exists() || !capsuleCollider.Exists()) return;
        enterEffect.transform.position = ClosestPointOnCapsule(capsuleCollider, other.transform.position);
        enterEffect.Emit(1);
    }

    /// <summary>The point of the capsule (its axis is the local Z axis) nearest to <paramref name="position"/>; the position itself when inside.</summary>
    private static Vector3 ClosestPointOnCapsule(CapsuleCollider capsule, Vector3 position)
    {
        Transform t = capsule.transform;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        float r = capsule.radius * MathF.Max(scale.X, scale.Y);
        float half = MathF.Max(0f, capsule.height * scale.Z * 0.5f - r);
        Vector3 center = t.TransformPoint(capsule.center);
        Vector3 axis = t.forward;
        float along = Math.Clamp(Vector3.Dot(position - center, axis), -half, half);
        Vector3 onAxis = center + axis * along;
        Vector3 away = position - onAxis;
        float distance = away.Length();
        return distance <= r ? position : onAxis + away * (r / distance);
    }
}
