namespace Tessaron;

/// <summary>Scales the global gravity by <see cref="gravityModifier"/> while it exists; two alive together multiply.</summary>
public class GravityModifier : Behaviour
{
    [SerializeField] private float gravityModifier = 1f;

    private Vector3 defaultGravity;
    private bool applied;

    protected override void Start()
    {
        defaultGravity = Physics.gravity;
        Physics.gravity = defaultGravity * gravityModifier;
        applied = true;
    }

    protected override void OnDestroy()
    {
        // One destroyed before it started changed nothing, so it has nothing to give back.
        if (applied) Physics.gravity = defaultGravity;
        applied = false;
    }
}
