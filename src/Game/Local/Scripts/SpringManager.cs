/// <summary>Stiffens one gum link's spring by 200 per second until it passes 3000. Stays on its body, idle, once the joint is gone.</summary>
public class SpringManager : Behaviour
{
    private const float MAX_SPRING = 3000f;
    private const float SPRING_PER_SECOND = 200f;

    [SerializeField] private SpringJoint? springJoint;

    public void Init(SpringJoint springJoint) => this.springJoint = springJoint;

    protected override void Update()
    {
        SpringJoint? joint = springJoint;
        if (!joint.Exists() || joint.spring > MAX_SPRING) return;
        joint.spring += SPRING_PER_SECOND * Time.deltaTime;
    }
}
