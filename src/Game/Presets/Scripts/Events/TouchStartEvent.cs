namespace Tessaron;

/// <summary>Raises its event in every frame in which the player starts a touch (a mouse press or a new finger).</summary>
public class TouchStartEvent : Behaviour
{
    [SerializeField] private BindableEvent onTouchStart = new();

    public BindableEvent OnTouchStartEvent => onTouchStart;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || AnyTouchBegan()) onTouchStart.Invoke();
    }

    private static bool AnyTouchBegan()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        }

        return false;
    }
}
