namespace Tessaron;

/// <summary>
/// Keeps its object turned towards the main camera (a billboard). The look rotation is worked out in world space and
/// written as the local rotation, so under a turned parent the object turns with its parent as well.
/// </summary>
public class LookAtMainCamera : Behaviour
{
    private Camera? mainCamera;

    protected override void Start() => mainCamera = Camera.main;

    protected override void LateUpdate()
    {
        // Found again only when the camera went away (a new scene camera, say).
        if (!mainCamera.Exists() || !mainCamera.isActiveAndEnabled) mainCamera = Camera.main;
        if (!mainCamera.Exists()) return;
        Vector3 toCamera = mainCamera.transform.position - transform.position;
        if (toCamera.LengthSquared() < 1e-12f) return;
        transform.localRotation = Quaternion.LookRotation(toCamera, Vector3.UnitY);
    }
}
