/*
 * Copies an engine object at run time. Clone picks the route by the original's type: game objects
 * and components go through CloneObject, which takes an ObjectTemplate of the subtree and has
 * SceneBuilder build it into the active scene, while an ICloneableAsset copies itself. A component
 * is not copied alone: its whole object is, and the matching component of the copy is returned.
 */
using System.Numerics;

namespace GumLab.Engine.Data;

/// <summary>Instantiate: write the original to the data form (or reuse a template's own), then build it again.</summary>
internal static class Cloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneObject(go, parent, worldSpace, position, rotation);
            case Component component:
            {
                GameObject source = component.gameObject;
                // The place in the list is the only link from the original component to its copy,
                // so the build must attach components in the same order.
                int index = IndexOf(source, component);
                GameObject copy = CloneObject(source, parent, worldSpace, position, rotation);
                return (T)(EngineObject)copy.ComponentList[index];
            }

            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original));
        }
    }

    private static int IndexOf(GameObject go, Component c)
    {
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c)) return i;
        }

        throw new InvalidOperationException("Component not found on its object.");
    }

    private static GameObject CloneObject(GameObject original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException($"'{original.name}' has been destroyed and cannot be instantiated.");
        // Templates loaded from files keep the data they were built from: no need to write them out again.
        ObjectTemplate tree = original.scene is null && original.SourceTemplate is not null && original.transform.parent is null
            ? original.SourceTemplate
            : SceneDataWriter.Write(original);
        Scene scene = Scene.Active ?? throw new InvalidOperationException("Instantiate needs an active scene.");
        // A given position skips this, and the rotation is then used as passed. && binds tighter
        // than ||, so without worldSpace this applies only to a child cloned without a parent:
        // local x 1 under an unrotated, unscaled parent at x 5 puts the clone at x 6, not 1.
        if (position is null && (worldSpace || parent is null && original.transform.parent is not null))
        {
            // Keep the original's world pose (the data form holds local values).
            position = original.transform.position;
            rotation = original.transform.rotation;
        }

        return SceneBuilder.Build(tree, scene, parent, original.name + "(Clone)", worldSpace, position, rotation);
    }
}
