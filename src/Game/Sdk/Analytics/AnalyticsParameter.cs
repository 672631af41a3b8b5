/*
 * Each constructor sets Type and fills the matching value, leaving the others zero or null, so
 * readers must switch on Type first, as AnalyticsSdk.LogEvent does.
 */
namespace GumLab.Sdk.Analytics;

/// <summary>One typed parameter of an analytics event.</summary>
public readonly struct AnalyticsParameter
{
    public enum Kind
    {
        /// <summary>
        /// First, hence 0: a default parameter reads as Long 0 with a null name.
        /// </summary>
        Long,
        Double,
        String,
    }

    /// <summary>
    /// Int arguments bind here, not to double: 3 is Long, 3.0 is Double.
    /// </summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Type = Kind.Long;
        LongValue = value;
        DoubleValue = 0;
        StringValue = null;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Type = Kind.Double;
        LongValue = 0;
        DoubleValue = value;
        StringValue = null;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Type = Kind.String;
        LongValue = 0;
        DoubleValue = 0;
        StringValue = value;
    }

    public string Name { get; }

    public Kind Type { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    public string? StringValue { get; }
}
