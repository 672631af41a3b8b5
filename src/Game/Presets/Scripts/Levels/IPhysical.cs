namespace Tessaron;

/// <summary>A level object that is a physical body.</summary>
public interface IPhysical : IGameObject
{
    /// <summary>The object's rigid body.</summary>
    Rigidbody rigidbody { get; }
}
