/// <summary>
/// Shows a bomb's wave: sizes its object to the wave sphere (a unit sphere mesh becomes the sphere) and shows its
/// renderer only while the sphere is switched on. Sits on a child of the object that carries the sphere collider.
/// </summary>
public class WaveShell : Behaviour
{
    [SerializeField] private SphereCollider? sphereCollider;
    [SerializeField] private MeshRenderer? shellRenderer;

    protected override void LateUpdate()
    {
        if (!sphereCollider.Exists() || !shellRenderer.Exists()) return;
        bool on = sphereCollider.enabled && sphereCollider.radius > 0f;
        if (shellRenderer.enabled != on) shellRenderer.enabled = on;
        if (!on) return;
        float d = 2f * sphereCollider.radius;
        transform.localScale = new Vector3(d, d, d);
    }
}
