/*
 * Writes one of two serialized colour sets into four materials, once, at late setup.
 * HandleLateSetup returns at once while IS_ACTIVE is false; otherwise it asks the main system for
 * the test unit, picks the set and passes each colour through SetColor. The colours go into the
 * material assets' own properties, so whatever draws with those materials shares the result.
 */
using Tessaron;

/// <summary>
/// Recolours the shared electricity materials at start-up by the electric-colour A/B test: the new colours when
/// its assigned case is the new one, the current colours otherwise. Switched off in this build
/// (<see cref="IS_ACTIVE"/>), so the materials keep the colours of their files.
/// </summary>
public class ElecColorSwitch : Behaviour, ISystemLateSetup
{
    /// <summary>
    /// As a constant it is resolved when the code is compiled, which makes the rest of
    /// HandleLateSetup unreachable and is why the CS0162 warning is silenced there.
    /// </summary>
    public const bool IS_ACTIVE = false;

    /// <summary>
    /// The ids are looked up once by name, and the names must match the properties of the
    /// materials' shaders.
    /// </summary>
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    private static readonly int FresnelEmissionId = Shader.PropertyToID("_FresnelEmission");

    [SerializeField] private Material? mainMaterial;
    [SerializeField] private Material? lightningMaterial;
    [SerializeField] private Material? lightningDustMaterial;
    [SerializeField] private Material? lightningSparkMaterial;
    /// <summary>
    /// The main material has one current/new pair; each lightning material has two, one for its
    /// base colour and one for its emission.
    /// </summary>
    [SerializeField] private Color currentMainColor = Color.white;
    [SerializeField] private Color newMainColor = Color.white;
    [SerializeField] private Color currentLightningColor = Color.white;
    [SerializeField] private Color newLightningColor = Color.white;
    [SerializeField] private Color currentLightningEmission = Color.white;
    [SerializeField] private Color newLightningEmission = Color.white;
    [SerializeField] private Color currentLightningDustColor = Color.white;
    [SerializeField] private Color newLightningDustColor = Color.white;
    [SerializeField] private Color currentLightningDustEmission = Color.white;
    [SerializeField] private Color newLightningDustEmission = Color.white;
    [SerializeField] private Color currentLightningSparkColor = Color.white;
    [SerializeField] private Color newLightningSparkColor = Color.white;
    [SerializeField] private Color currentLightningSparkEmission = Color.white;
    [SerializeField] private Color newLightningSparkEmission = Color.white;

    public void HandleLateSetup()
    {
        if (!IS_ACTIVE) return;
#pragma warning disable CS0162 // Kept for the day the switch is turned on.
        // When no such unit is found the left side is false, so the current colours are chosen.
        bool isNew = MainSystem.TryGetTestUnit(out ElecColorTest? test) && test.IsNew;
        SetColor(lightningMaterial, BaseColorId, isNew ? newLightningColor : currentLightningColor);
        SetColor(lightningDustMaterial, BaseColorId, isNew ? newLightningDustColor : currentLightningDustColor);
        SetColor(lightningSparkMaterial, BaseColorId, isNew ? newLightningSparkColor : currentLightningSparkColor);
        // The main material takes its colour as Fresnel emission, and its base colour is left
        // alone.
        SetColor(mainMaterial, FresnelEmissionId, isNew ? newMainColor : currentMainColor);
        SetColor(lightningMaterial, EmissionColorId, isNew ? newLightningEmission : currentLightningEmission);
        SetColor(lightningDustMaterial, EmissionColorId, isNew ? newLightningDustEmission : currentLightningDustEmission);
        SetColor(lightningSparkMaterial, EmissionColorId, isNew ? newLightningSparkEmission : currentLightningSparkEmission);
#pragma warning restore CS0162
    }

    private static void SetColor(Material? material, int id, Color color)
    {
        // An unassigned material is skipped, and the others are still coloured.
        if (material.Exists()) material.SetColor(id, color);
    }
}
