/// <summary>Marks an object of a gum end marker; the tool itself never reads it.</summary>
public class GumPoint : Behaviour
{
    [SerializeField] private GameObject? pointObject;

    public GameObject? PointObject => pointObject;
}
