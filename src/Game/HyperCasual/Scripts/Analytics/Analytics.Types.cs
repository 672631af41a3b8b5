/*
 * Holds the value types that describe an analytics event and the user properties. A caller builds
 * Param values, whose public constructors all funnel into one private constructor, and passes them
 * in a list to Event together with the event's kind. The structs have only getters, but Event and
 * UserProperty keep the list they are given without copying it, so later changes to that list show
 * through.
 */
namespace Velto.HyperCasual;

public sealed partial class Analytics
{
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }

    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    /// <summary>One event parameter: a standard or custom name and a value of one of three kinds.</summary>
    public readonly struct Param
    {
        /// <summary>String values this long or longer are cut to it.</summary>
        public const int MAX_STRING_LENGTH = 99;

        /// <summary>
        /// An int argument also binds to this overload, because C# prefers long over double; a
        /// float goes to the double one.
        /// </summary>
        public Param(ParamType type, long value)
            : this(type, ValueType.Int, null, value, 0, null)
        {
        }

        public Param(ParamType type, double value)
            : this(type, ValueType.Float, null, 0, value, null)
        {
        }

        public Param(ParamType type, string? value)
            : this(type, ValueType.String, null, 0, 0, Cut(value))
        {
        }

        public Param(string customName, long value)
            : this(ParamType.Custom, ValueType.Int, customName, value, 0, null)
        {
        }

        public Param(string customName, double value)
            : this(ParamType.Custom, ValueType.Float, customName, 0, value, null)
        {
        }

        public Param(string customName, string? value)
            : this(ParamType.Custom, ValueType.String, customName, 0, 0, Cut(value))
        {
        }

        /// <summary>
        /// ValueType tells which of the three value fields counts; the public constructors leave
        /// the other two at 0 or null, so read it before picking a field.
        /// </summary>
        private Param(ParamType type, ValueType valueType, string? customName, long intValue, double floatValue, string? stringValue)
        {
            Type = type;
            ValueType = valueType;
            CustomName = customName;
            IntValue = intValue;
            FloatValue = floatValue;
            StringValue = stringValue;
        }

        public ParamType Type { get; }

        public ValueType ValueType { get; }

        public string? CustomName { get; }

        public long IntValue { get; }

        public double FloatValue { get; }

        public string? StringValue { get; }

        /// <summary>
        /// Null becomes an empty string, so a constructed String parameter never holds null. A text
        /// of 120 characters keeps its first 99; one of 98 passes unchanged.
        /// </summary>
        private static string Cut(string? value)
        {
            if (value is null) return string.Empty;
            return value.Length >= MAX_STRING_LENGTH ? value[..MAX_STRING_LENGTH] : value;
        }
    }

    /// <summary>One queued event: its kind, its name when custom, and its parameters.</summary>
    public readonly struct Event
    {
        public Event(EventType type, string? customName, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            // A name given with a standard kind is dropped: LevelStart with "x" stores null.
            CustomName = type == EventType.Custom ? customName : null;
            // Null becomes an empty list, so readers can loop without a check; default(Event)
            // bypasses this and leaves Parameters null.
            Parameters = parameters ?? [];
        }

        public EventType Type { get; }

        public string? CustomName { get; }

        public IReadOnlyList<Param> Parameters { get; }
    }

    /// <summary>The user properties to set, as (key, value) pairs.</summary>
    public readonly struct UserProperty
    {
        public UserProperty(IReadOnlyList<KeyValuePair<string, string>> pairs) => Pairs = pairs;

        public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }
    }
}
