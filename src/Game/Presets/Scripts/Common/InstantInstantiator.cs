namespace Tessaron;

/// <summary>On request, places a copy of <see cref="prefab"/> under each container, at its origin.</summary>
public class InstantInstantiator : Behaviour
{
    [SerializeField] private GameObject? prefab;
    [SerializeField] private List<GameObject?> containers = new();

    /// <summary>For bindings in scene data.</summary>
    public void InstantiateAll()
    {
        if (!prefab.Exists()) return;
        foreach (GameObject? container in containers)
        {
            if (!container.Exists()) continue;
            GameObject copy = Instantiate(prefab, container.transform);
            copy.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            copy.transform.localScale = Vector3.One;
        }
    }
}
