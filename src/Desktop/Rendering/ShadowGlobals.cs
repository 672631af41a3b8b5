/*
 * Resolves the shadow's property names to integer ids once, at type initialisation, so later
 * lookups need no strings.
 */
namespace GumLab.Desktop.Rendering;

/// <summary>The global shader values of the projected shadow that the lit shader samples, by property id.</summary>
internal static class ShadowGlobals
{
    /// <summary>
    /// LitFragment declares no uniform of this name: it samples the shadow picture as texture1.
    /// </summary>
    public static readonly int Texture = GumLab.Engine.Shader.PropertyToID("_ShadowCasterTexture");
    public static readonly int Amount = GumLab.Engine.Shader.PropertyToID("_ShadowAmount");
    public static readonly int Color = GumLab.Engine.Shader.PropertyToID("_ShadowColor");
    public static readonly int AreaFade = GumLab.Engine.Shader.PropertyToID("_ShadowAreaFade");
    /// <summary>
    /// Matrix0 to Matrix3 are columns, in this order, of the view-projection that shadowAt
    /// assembles.
    /// </summary>
    public static readonly int Matrix0 = GumLab.Engine.Shader.PropertyToID("_ShadowCasterMatrixViewProjection_0");
    public static readonly int Matrix1 = GumLab.Engine.Shader.PropertyToID("_ShadowCasterMatrixViewProjection_1");
    public static readonly int Matrix2 = GumLab.Engine.Shader.PropertyToID("_ShadowCasterMatrixViewProjection_2");
    public static readonly int Matrix3 = GumLab.Engine.Shader.PropertyToID("_ShadowCasterMatrixViewProjection_3");
}
