/// <summary>Tags an object with the material it sounds like and the group it belongs to (−1: none).</summary>
public class ObjectMaterial : Behaviour
{
    public enum Type
    {
        Common = 0,
        Metal = 1,
        Toy = 2,
        Clay = 3,
        Soft = 4,
        Lightning = 5,
    }

    // "type" names the component itself in scene data, so the material is written as "materialType" there.
    [SerializeField("materialType")] private Type type = Type.Common;
    [SerializeField] private int groupId = -1;

    public Type MaterialType
    {
        get => type;
        set => type = value;
    }

    public int GroupId
    {
        get => groupId;
        set => groupId = value;
    }
}
