using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// The persistent service record, stored as one JSON object under <see cref="SAVE_DATA_KEY"/>: its keys are the
    /// field names in declaration order; numbers, booleans, the list as an array of strings, strings as strings.
    /// </summary>
    [Serializable]
    public sealed class SaveData
    {
        /// <summary>Seconds played while no full-screen advertisement was showing.</summary>
        public double totalPlayTime;
        public bool vibrationEnabled = true;

        /// <summary>Stored for the player's sound switch; nothing reads it.</summary>
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;

        /// <summary>The assigned A/B values, one per test index, each "prefix_value".</summary>
        public List<string>? testGroupValues = new();
        public float urpDpi = ResolutionSettings.DEFAULT_URP_DPI;
        public int msaa = 1;
        public bool shadowCascadeEnabled;

        /// <summary>UTC time of the first start, as text.</summary>
        public string? firstOpenTime;

        /// <summary>JSON of the game's own record.</summary>
        public string? userData;
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;

        public SaveData()
        {
        }

        /// <summary>A new record at the given density and cascade setting.</summary>
        public SaveData(float urpDpi, bool shadowCascadeEnabled)
            : this()
        {
            if (msaa == 0) msaa = 1;
            // A new install takes the configured density; the plain default only stands in for a record made without one.
            if (urpDpi != 0f) this.urpDpi = urpDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>
        /// Repairs a loaded record: an anti-aliasing count of 0 becomes 1, a density of 0 the given one. A count the
        /// renderer has no setting for (anything but 1, 2 or 4: a damaged record) is repaired the same way as 0.
        /// </summary>
        public void Verify(float urpDpi)
        {
            if (msaa is not (1 or 2 or 4)) msaa = 1;
            if (this.urpDpi == 0f) this.urpDpi = urpDpi;
        }

        public string ToJson()
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber(nameof(totalPlayTime), Finite(totalPlayTime));
                w.WriteBoolean(nameof(vibrationEnabled), vibrationEnabled);
                w.WriteBoolean(nameof(soundEnabled), soundEnabled);
                w.WriteBoolean(nameof(testGroupAssigned), testGroupAssigned);
                w.WriteBoolean(nameof(reviewRequested), reviewRequested);
                w.WriteStartArray(nameof(testGroupValues));
                foreach (string value in testGroupValues ?? []) w.WriteStringValue(value ?? string.Empty);
                w.WriteEndArray();
                w.WriteNumber(nameof(urpDpi), Finite(urpDpi));
                w.WriteNumber(nameof(msaa), msaa);
                w.WriteBoolean(nameof(shadowCascadeEnabled), shadowCascadeEnabled);
                w.WriteString(nameof(firstOpenTime), firstOpenTime ?? string.Empty);
                w.WriteString(nameof(userData), userData ?? string.Empty);
                w.WriteNumber(nameof(prevFps), Finite(prevFps));
                w.WriteNumber(nameof(prevUrpDpi), Finite(prevUrpDpi));
                w.WriteNumber(nameof(prevMsaa), prevMsaa);
                w.WriteBoolean(nameof(prevShadowCascadeEnabled), prevShadowCascadeEnabled);
                w.WriteNumber(nameof(dFpsPerReso), Finite(dFpsPerReso));
                w.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>
        /// The record in <paramref name="json"/>; none for an empty text. Fields that are missing keep their defaults,
        /// unknown ones are ignored; text that is no such record throws <see cref="JsonException"/>, and so does a
        /// field with a value of the wrong kind.
        /// </summary>
        public static SaveData? FromJson(string? json)
        {
            SaveData? data = FromJson(json, out IReadOnlyList<string> wrong);
            if (wrong.Count > 0) throw new JsonException($"the save data field '{wrong[0]}' has a value of the wrong kind");
            return data;
        }

        /// <summary>
        /// The record in <paramref name="json"/>, keeping every field that reads well: a field with a value of the wrong
        /// kind keeps its default and is named in <paramref name="wrongFields"/>. None for an empty text; text that is no
        /// JSON object throws <see cref="JsonException"/>.
        /// </summary>
        public static SaveData? FromJson(string? json, out IReadOnlyList<string> wrongFields)
        {
            wrongFields = [];
            if (string.IsNullOrWhiteSpace(json)) return null;
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the save data is not a JSON object");
            var data = new SaveData();
            List<string>? wrong = null;
            foreach (JsonProperty p in document.RootElement.EnumerateObject())
            {
                try
                {
                    Read(data, p);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    (wrong ??= new List<string>()).Add(p.Name);
                }
            }

            // A field is set only once its value has read well, so a wrong one still holds its default.
            if (wrong is not null) wrongFields = wrong;
            return data;
        }

        private static void Read(SaveData d, JsonProperty p)
        {
            JsonElement v = p.Value;
            switch (p.Name)
            {
                case nameof(totalPlayTime): d.totalPlayTime = v.GetDouble(); break;
                case nameof(vibrationEnabled): d.vibrationEnabled = v.GetBoolean(); break;
                case nameof(soundEnabled): d.soundEnabled = v.GetBoolean(); break;
                case nameof(testGroupAssigned): d.testGroupAssigned = v.GetBoolean(); break;
                case nameof(reviewRequested): d.reviewRequested = v.GetBoolean(); break;
                case nameof(testGroupValues):
                    // Built whole before it is set, so a wrong item leaves the default.
                    d.testGroupValues = v.ValueKind == JsonValueKind.Null ? new List<string>() : v.EnumerateArray().Select(static e => e.GetString() ?? string.Empty).ToList();
                    break;
                case nameof(urpDpi): d.urpDpi = v.GetSingle(); break;
                case nameof(msaa): d.msaa = v.GetInt32(); break;
                case nameof(shadowCascadeEnabled): d.shadowCascadeEnabled = v.GetBoolean(); break;
                case nameof(firstOpenTime): d.firstOpenTime = v.GetString(); break;
                case nameof(userData): d.userData = v.GetString(); break;
                case nameof(prevFps): d.prevFps = v.GetSingle(); break;
                case nameof(prevUrpDpi): d.prevUrpDpi = v.GetSingle(); break;
                case nameof(prevMsaa): d.prevMsaa = v.GetInt32(); break;
                case nameof(prevShadowCascadeEnabled): d.prevShadowCascadeEnabled = v.GetBoolean(); break;
                case nameof(dFpsPerReso): d.dFpsPerReso = v.GetSingle(); break;
            }
        }

        // JSON has no infinities or NaN: a value gone wrong is stored as 0 rather than failing the save.
        private static double Finite(double value) => double.IsFinite(value) ? value : 0d;

        private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
    }
}
