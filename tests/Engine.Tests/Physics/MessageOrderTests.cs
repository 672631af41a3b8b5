namespace GumLab.Engine.Tests.PhysicsLayer;

/// <summary>
/// Game code reacts to the first of several contacts in a step (one impact sound per frame, for example), so the
/// messages of one step must come in the same order in every run, not in the solver's own event order.
/// </summary>
public class MessageOrderTests
{
    private sealed class OrderLog : Behaviour
    {
        public static readonly List<(int frame, string name)> Log = new();

        protected override void OnCollisionEnter(Collision collision) => Log.Add((Time.frameCount, name));
    }

    [Fact]
    public void ContactsBeginningInTheSameStep_AreReportedInTheOrderTheBodiesWereMade()
    {
        using var rig = new SceneRig();
        OrderLog.Log.Clear();
        PhysicsTestKit.Floor();
        var names = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            string name = "Ball" + i;
            Rigidbody ball = PhysicsTestKit.Ball(new Vector3(i * 1.5f - 6f, 2f, (i % 3) * 1.5f), name: name);
            ball.gameObject.AddComponent<OrderLog>();
            names.Add(name);
        }

        rig.Step(90);
        // All balls fall the same height: they land in the same step, and their messages follow their creation.
        Assert.Equal(8, OrderLog.Log.Count);
        Assert.Single(OrderLog.Log.Select(l => l.frame).Distinct());
        Assert.Equal(names, OrderLog.Log.Select(l => l.name));
    }
}
