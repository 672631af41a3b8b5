using static GumLab.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace GumLab.Engine.Tests.PhysicsLayer;

public class TriggerTests
{
    public enum Visitor
    {
        Dynamic,
        Kinematic,
        Static,
    }

    private static BoxCollider TriggerBox(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Trigger");
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return box;
    }

    [Theory]
    [InlineData(Visitor.Dynamic)]
    [InlineData(Visitor.Kinematic)]
    [InlineData(Visitor.Static)]
    public void VisitorPassingThrough_EntersOnceAndExitsOnce_OnBothSides(Visitor kind)
    {
        var scene = new Scene();
        BoxCollider trigger = TriggerBox(new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 2f));
        MessageRecorder triggerSide = trigger.gameObject.AddComponent<MessageRecorder>();
        var visitor = new GameObject("Visitor");
        visitor.transform.position = new Vector3(0f, 6f, 0f);
        SphereCollider shape = visitor.AddComponent<SphereCollider>();
        shape.radius = 0.3f;
        MessageRecorder visitorSide = visitor.AddComponent<MessageRecorder>();
        if (kind != Visitor.Static)
        {
            Rigidbody rb = visitor.AddComponent<Rigidbody>();
            rb.isKinematic = kind == Visitor.Kinematic;
        }

        for (int i = 0; i < 120; i++)
        {
            // Gravity moves the dynamic one; the others are carried down by their transform.
            if (kind != Visitor.Dynamic) visitor.transform.position += new Vector3(0f, -5f * Dt, 0f);
            scene.Tick(Dt);
        }

        Assert.True(visitor.transform.position.Y < 1f, $"visitor ended at {visitor.transform.position}");
        Assert.Same(shape, Assert.Single(triggerSide.TriggerEnters));
        Assert.Same(shape, Assert.Single(triggerSide.TriggerExits));
        Assert.Same(trigger, Assert.Single(visitorSide.TriggerEnters));
        Assert.Same(trigger, Assert.Single(visitorSide.TriggerExits));
        Assert.Empty(visitorSide.Enters);
    }

    [Fact]
    public void BodyResting_InsideATrigger_StaysInWhileAsleep()
    {
        var scene = new Scene();
        Floor();
        BoxCollider trigger = TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
        MessageRecorder recorder = trigger.gameObject.AddComponent<MessageRecorder>();
        Rigidbody ball = Ball(new Vector3(0f, 0.5f, 0f));
        Step(scene, 300);

        Assert.True(ball.IsSleeping());
        Assert.Single(recorder.TriggerEnters);
        Assert.Empty(recorder.TriggerExits);
    }

    [Fact]
    public void TriggerOnIgnoredLayer_ReportsNothing()
    {
        var scene = new Scene();
        BoxCollider trigger = TriggerBox(Vector3.Zero, Vector3.One * 2f);
        trigger.gameObject.layer = 10;
        MessageRecorder recorder = trigger.gameObject.AddComponent<MessageRecorder>();
        var inside = new GameObject("Inside") { layer = 11 };
        inside.AddComponent<SphereCollider>();
        Physics.IgnoreLayerCollision(10, 11);
        Step(scene, 3);
        Assert.Empty(recorder.TriggerEnters);
    }

    [Fact]
    public void DisabledTrigger_StopsReporting_AndTheVisitorHearsTheExit()
    {
        var scene = new Scene();
        BoxCollider trigger = TriggerBox(Vector3.Zero, Vector3.One * 2f);
        MessageRecorder triggerSide = trigger.gameObject.AddComponent<MessageRecorder>();
        var inside = new GameObject("Inside");
        inside.AddComponent<SphereCollider>();
        MessageRecorder visitorSide = inside.AddComponent<MessageRecorder>();
        Step(scene, 2);
        Assert.Single(visitorSide.TriggerEnters);

        trigger.enabled = false;
        Step(scene, 2);

        Assert.Single(visitorSide.TriggerExits);
        Assert.Empty(triggerSide.TriggerExits);
    }

    [Fact]
    public void TwoOverlappingTriggers_ReportThePairOnce()
    {
        var scene = new Scene();
        BoxCollider a = TriggerBox(Vector3.Zero, Vector3.One);
        BoxCollider b = TriggerBox(new Vector3(0.5f, 0f, 0f), Vector3.One);
        MessageRecorder ra = a.gameObject.AddComponent<MessageRecorder>();
        MessageRecorder rb = b.gameObject.AddComponent<MessageRecorder>();
        Step(scene, 3);
        Assert.Same(b, Assert.Single(ra.TriggerEnters));
        Assert.Same(a, Assert.Single(rb.TriggerEnters));
    }
}
