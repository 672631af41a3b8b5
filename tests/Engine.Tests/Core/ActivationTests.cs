/*
 * Checks the order of activation: a subtree must be wholly active before any Awake in it runs, and
 * an Awake may still hide part of it. The trees are built under an inactive root, so no Awake runs
 * until the root is switched on or copied. Counter and Hider do their work in Awake, and the tests
 * read what they left behind.
 */
namespace GumLab.Engine.Tests.Core;

public class ActivationTests
{
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>Counts, in its Awake, the markers its subtree holds.</summary>
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Stays −1 if Awake did not run, which tells that case from a search that found nothing.
        /// </summary>
        public int Seen = -1;
        public bool ChildActive;

        protected override void Awake()
        {
            // The search skips inactive objects, so the count shows which children were already
            // active at this moment.
            Seen = GetComponentsInChildren<Marker>().Length;
            ChildActive = transform.childCount > 0 && transform.GetChild(0).gameObject.activeInHierarchy;
        }
    }

    private static (GameObject root, Counter counter) Tree(Scene scene)
    {
        var root = new GameObject("Root");
        root.SetActive(false);
        Counter counter = root.AddComponent<Counter>();
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject("Child" + i);
            child.transform.SetParent(root.transform, false);
            child.AddComponent<Marker>();
            // The third child is switched off itself, so activating the root must leave it out:
            // two markers of three are seen.
            if (i == 2) child.SetActive(false);
        }

        return (root, counter);
    }

    [Fact]
    public void Activation_MakesTheWholeSubtreeActiveBeforeTheFirstAwake()
    {
        using var rig = new SceneRig();
        (GameObject root, Counter counter) = Tree(rig.Scene);
        root.SetActive(true);
        Assert.Equal(2, counter.Seen);
        Assert.True(counter.ChildActive);
    }

    [Fact]
    public void Instantiate_AwakesTheCopyWithItsChildrenActive()
    {
        using var rig = new SceneRig();
        (GameObject root, _) = Tree(rig.Scene);
        root.SetActive(true);
        GameObject copy = EngineObject.Instantiate(root);
        Assert.Equal(2, copy.GetComponent<Counter>()!.Seen);
    }

    [Fact]
    public void AwakeThatHidesAChild_KeepsThatChildAsleep()
    {
        using var rig = new SceneRig();
        var root = new GameObject("Root");
        root.SetActive(false);
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        Marker marker = child.AddComponent<Marker>();
        root.AddComponent<Hider>();
        // Hider's Awake switches the child off while the root is still being activated, so the
        // child's state has to be checked again before its turn.
        root.SetActive(true);
        Assert.False(child.activeInHierarchy);
        Assert.False(marker.isActiveAndEnabled);
    }

    private sealed class Hider : Behaviour
    {
        protected override void Awake() => transform.GetChild(0).gameObject.SetActive(false);
    }
}
