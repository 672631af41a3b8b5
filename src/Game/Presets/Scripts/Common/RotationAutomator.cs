namespace Tessaron;

/// <summary>
/// Spins its object at constant speeds about x, y and z (degrees per second), in frames or in physics steps. The
/// starting orientation is not kept: the angles start at zero.
/// </summary>
public class RotationAutomator : Behaviour
{
    [SerializeField] private Vector3 rotationSpeed;
    [SerializeField] private bool isLocal = true;
    [SerializeField] private bool isUseFixedUpdate;

    private Vector3 angle;

    /// <summary>The current angles in degrees.</summary>
    public Vector3 Angle => angle;

    protected override void Update()
    {
        if (!isUseFixedUpdate) Advance(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (isUseFixedUpdate) Advance(Time.fixedDeltaTime);
    }

    private void Advance(float step)
    {
        angle += rotationSpeed * step;
        Quaternion rotation = Quaternion.Euler(angle);
        if (isLocal) transform.localRotation = rotation;
        else transform.rotation = rotation;
    }
}
