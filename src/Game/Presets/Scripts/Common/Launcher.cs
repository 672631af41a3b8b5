namespace Tessaron;

/// <summary>
/// Holds a body frozen until told to launch; then, after <see cref="launchDelay"/> milliseconds, releases it with an
/// impulse along the up direction its parent had when the launch was asked for. A launcher fires once.
/// </summary>
public class Launcher : Behaviour
{
    [SerializeField] private Rigidbody? contentRigidbody;
    [SerializeField] private float launchForce = 1f;
    [SerializeField] private int launchDelay;

    public bool IsLaunched { get; private set; }

    protected override void Start()
    {
        IsLaunched = false;
        if (contentRigidbody.Exists()) contentRigidbody.isKinematic = true;
    }

    /// <summary>For bindings in scene data (a lever going down, a relay): starts the one launch.</summary>
    public void Launch() => Routines.Forget(RunLaunch());

    private async Task RunLaunch()
    {
        if (IsLaunched) return;
        IsLaunched = true;
        Rigidbody? body = contentRigidbody;
        if (!body.Exists()) return;
        Transform? holder = body.transform.parent;
        Vector3 direction = holder is not null ? holder.up : Vector3.UnitY;
        try
        {
            await Promise.Delay(launchDelay, destroyCancellationToken);
        }
        catch (Exception)
        {
            // An abandoned wait (the launcher went with its level) or no routine runner: the launch is dropped quietly.
            return;
        }

        // The body may have gone with its level meanwhile: the launch is dropped.
        if (!body.Exists()) return;
        body.isKinematic = false;
        body.AddForce(direction * launchForce, ForceMode.Impulse);
    }
}
