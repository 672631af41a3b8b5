namespace Velto.HyperCasual;

/// <summary>Makes sure a kit root exists: when the scene has no <see cref="CpiTestKit"/>, it builds one from its template.</summary>
public sealed class CpiTestKitLauncher : Behaviour
{
    public const string TEMPLATE = "Velto/HyperCasual/Prefabs/CpiTestKit";

    protected override void Start()
    {
        if (FindObjectOfType<CpiTestKit>() is not null) return;
        GameObject? template = Resources.Load<GameObject>(TEMPLATE);
        if (template is null)
        {
            Debug.LogError("CpiTestKitLauncher: the template '" + TEMPLATE + "' is missing.");
            return;
        }

        // The engine plays one scene per run, so the kit lives as long as the game without being kept aside.
        Instantiate(template);
    }
}
