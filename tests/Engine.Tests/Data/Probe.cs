/*
 * Supplies a component and small helper types for the data tests to fill from files. Probe has
 * fields of many kinds, from plain numbers to lists, records, object references and events, and
 * its two handlers store what they receive so that a test can see whether an event arrived.
 * ProblemPathTests registers this assembly, and the paths it expects name fields of Probe, so
 * renaming a field here breaks it.
 */
namespace GumLab.Engine.Tests.Data;

public enum ProbeMode
{
    Idle,
    Busy,
}

public interface IProbeShape
{
    float Size { get; }
}

[Serializable]
public sealed class ProbeCircle : IProbeShape
{
    public float radius;

    public float Size => radius * 2f;
}

[Serializable]
public sealed class ProbeRecord
{
    public string label = "";
    public int count;
}

/// <summary>A component with one field of every kind the data files can set.</summary>
public sealed class Probe : Behaviour
{
    public int number;
    public float amount;
    public bool flag;
    public string text = "";
    public ProbeMode mode;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.white;
    public AnimationCurve? curve;
    public List<int> numbers = new();
    public ProbeRecord record = new();
    public List<ProbeRecord> records = new();
    public GameObject? target;
    public Probe? other;
    public Transform? pivot;
    public Material? material;
    public GameObject? prefab;
    public BindableEvent onPoke = new();
    public BindableEvent<int> onCount = new();

    /// <summary>
    /// The field's type is an interface, which cannot be created itself, so a concrete class such
    /// as ProbeCircle has to be named for it.
    /// </summary>
    [SerializeReference]
    public IProbeShape? shape;

    /// <summary>
    /// A private field that is marked for loading; the Hidden property lets a test read what was
    /// stored.
    /// </summary>
    [SerializeField] private int hidden;

    public int Hidden => hidden;

    public int Pokes { get; private set; }
    public int LastCount { get; private set; }

    public void HandlePoke() => Pokes++;

    public void HandleCount(int value) => LastCount = value;
}
