namespace Velto.HyperCasual;

/// <summary>
/// Advertisement unit identifiers and attribution tokens. Every key is empty here; the build provides one class
/// deriving from this one with its values. An empty advertisement unit identifier switches that kind off, an empty
/// token the event it names.
/// </summary>
public class AdKeys
{
    public virtual string MaxInterstitialAdUnitId => string.Empty;

    public virtual string MaxRewardedAdUnitId => string.Empty;

    public virtual string MaxBannerAdUnitId => string.Empty;

    public virtual string AdjustAppToken => string.Empty;

    public virtual string AdjustSessionStartEventToken => string.Empty;

    public virtual string AdjustEngagementEventToken => string.Empty;

    public virtual string AdjustLevelStartEventToken => string.Empty;

    public virtual string AdjustLevelEndEventToken => string.Empty;

    public virtual string AdjustLevelLoopEventToken => string.Empty;

    /// <summary>An instance of the first class of the program that derives from this one; a plain one (all keys empty) when there is none.</summary>
    public static AdKeys Instantiate() => Instantiate(typeof(AdKeys).Assembly.GetTypes());

    /// <summary>An instance of the first of <paramref name="types"/> that derives from this class; a plain one, with the error logged, when none does.</summary>
    internal static AdKeys Instantiate(IEnumerable<Type> types)
    {
        Type? derived = types
            .FirstOrDefault(static t => t != typeof(AdKeys) && typeof(AdKeys).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null);
        if (derived is null)
        {
            Debug.LogError(nameof(AdKeys) + " の派生クラスが見当たりません。");
            return new AdKeys();
        }

        return (AdKeys)Activator.CreateInstance(derived)!;
    }
}
