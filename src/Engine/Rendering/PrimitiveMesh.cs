namespace GumLab.Engine;

/// <summary>The built-in meshes; each fits a unit box (capsule and cylinder: diameter 1, height 2) and is centred.</summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
    Cone,
}
