using Tessaron;

/// <summary>
/// Shows how far a conductor's arcs reach while it is powered: a faint disc facing the camera, as wide as its reach
/// sphere. Sits on a child of the object that carries the reach trigger; hidden while the conductor has no power.
/// </summary>
public class ReachGlow : Behaviour
{
    private const float THICKNESS = 0.01f;

    [SerializeField] private Conductor? conductor;
    [SerializeField] private SphereCollider? reach;
    [SerializeField] private MeshRenderer? disc;

    public bool IsShown => disc.Exists() && disc.enabled;

    protected override void LateUpdate()
    {
        if (!conductor.Exists() || !reach.Exists() || !disc.Exists()) return;
        bool on = conductor.IsPowerOn;
        if (disc.enabled != on) disc.enabled = on;
        if (!on) return;
        // The disc is a unit cylinder turned to face the camera: its x and z span the reach's diameter in the reach's units.
        float d = 2f * reach.radius;
        transform.localScale = new Vector3(d, THICKNESS, d);
    }
}
