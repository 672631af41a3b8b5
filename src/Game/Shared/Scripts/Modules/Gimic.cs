/// <summary>A relay for scene data: <see cref="OnGimic"/> fires <see cref="onGimic"/> (an animation event, another gimmick's event).</summary>
public class Gimic : Behaviour
{
    [SerializeField] private BindableEvent onGimic = new();

    public BindableEvent OnGimicEvent => onGimic;

    public void OnGimic() => onGimic.Invoke();
}
