namespace GumLab.Desktop.Rendering;

/// <summary>A vertex of the camera-facing geometry (lines, particles): world position, texture coordinate and colour.</summary>
internal struct ColorVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public GumLab.Engine.Color Color;

    public ColorVertex(Vector3 position, Vector2 uv, GumLab.Engine.Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
