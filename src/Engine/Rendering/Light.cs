/*
 * Holds the values a scene is lit with: per-light settings on a behaviour, an ambient colour in
 * static state and a skybox that is passed through to the active scene. Nothing here computes
 * lighting.
 */
using System.Runtime.CompilerServices;
namespace GumLab.Engine;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light; the renderer uses the first enabled directional light for its sun.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public LightShadows shadows = LightShadows.Soft;
    public float shadowStrength = 1f;
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    private static readonly ClassState<StrongBox<Color>> Ambient = new(static () => new StrongBox<Color>(new Color(0.45f, 0.47f, 0.52f, 1f)));

    public static Color ambientLight
    {
        get => Ambient.Value.Value;
        set => Ambient.Value.Value = value;
    }

    /// <summary>
    /// Stored on the active scene, so without one the getter gives null and a set value is dropped
    /// silently.
    /// </summary>
    public static Material? skybox
    {
        get => Scene.Active?.skybox;
        set
        {
            if (Scene.Active is { } s) s.skybox = value;
        }
    }
}
