/*
 * Tests how SystemService.SaveData is written to JSON, read back and repaired. Reading comes in
 * two forms: the one-argument FromJson throws on a field of the wrong kind, while the overload
 * with an out list keeps the good fields and names the bad one. Blank or null text gives a null
 * result without an exception. Numbers of the right kind but without a usable meaning, such as a
 * sample count of 0, are put right by Verify, so the tests call it after FromJson.
 */
using System.Text.Json;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class SaveDataTests
{
    /// <summary>
    /// Names in the order ToJson must emit them. The test compares whole sequences, so a field
    /// added, dropped, renamed or moved in the JSON fails it until this list follows.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues", "urpDpi", "msaa",
        "shadowCascadeEnabled", "firstOpenTime", "userData", "prevFps", "prevUrpDpi", "prevMsaa", "prevShadowCascadeEnabled", "dFpsPerReso",
    ];

    [Fact]
    public void ToJson_WritesEveryFieldInOrderWithItsJsonKind()
    {
        // userData is itself JSON text, so it must come out as an escaped string and not as a
        // nested object. msaa is not set here; the 1 expected below comes from the constructor.
        var data = new SystemService.SaveData(300f, true) { totalPlayTime = 12.5, testGroupValues = ["A_on", ""], userData = "{\"n\":1}" };
        using JsonDocument doc = JsonDocument.Parse(data.ToJson());
        JsonElement root = doc.RootElement;

        Assert.Equal(FieldOrder, root.EnumerateObject().Select(static p => p.Name));
        Assert.Equal(12.5, root.GetProperty("totalPlayTime").GetDouble());
        Assert.Equal(JsonValueKind.True, root.GetProperty("vibrationEnabled").ValueKind);
        Assert.Equal(["A_on", ""], root.GetProperty("testGroupValues").EnumerateArray().Select(static e => e.GetString()));
        Assert.Equal(300f, root.GetProperty("urpDpi").GetSingle());
        Assert.Equal(1, root.GetProperty("msaa").GetInt32());
        Assert.Equal(JsonValueKind.True, root.GetProperty("shadowCascadeEnabled").ValueKind);
        Assert.Equal(string.Empty, root.GetProperty("firstOpenTime").GetString());
        Assert.Equal("{\"n\":1}", root.GetProperty("userData").GetString());
    }

    [Fact]
    public void FromJson_RoundTripsAndKeepsDefaultsOfMissingFields()
    {
        var data = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = ["LevelTable_V7_C"], msaa = 4, prevFps = 58.5f, dFpsPerReso = -0.25f };
        SystemService.SaveData back = SystemService.SaveData.FromJson(data.ToJson())!;
        // Comparing the two JSON texts covers each written field at once, without needing equality
        // on SaveData.
        Assert.Equal(data.ToJson(), back.ToJson());

        // The unknown array is passed over without an error, and fields absent from the text keep
        // their defaults, here vibration on and an empty, non-null list.
        SystemService.SaveData partial = SystemService.SaveData.FromJson("{\"msaa\":2,\"unknown\":[1,2]}")!;
        Assert.Equal(2, partial.msaa);
        Assert.True(partial.vibrationEnabled);
        Assert.Equal(SystemService.ResolutionSettings.DEFAULT_URP_DPI, partial.urpDpi);
        Assert.Empty(partial.testGroupValues!);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"msaa\": \"two\"}")]
    [InlineData("{\"msaa\": 1.5}")]
    [InlineData("{\"testGroupValues\": [1]}")]
    [InlineData("{\"vibrationEnabled\": 1}")]
    public void FromJson_TextThatIsNoRecord_Throws(string text)
    {
        // ThrowsAny also accepts derived types, which matters because System.Text.Json reports
        // syntax errors with a subclass of JsonException.
        Assert.ThrowsAny<JsonException>(() => SystemService.SaveData.FromJson(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void FromJson_EmptyText_IsNoRecord(string? text) => Assert.Null(SystemService.SaveData.FromJson(text));

    [Fact]
    public void Constructors_AndVerify_RepairZeroDensityAndSampleCount()
    {
        Assert.Equal(SystemService.ResolutionSettings.DEFAULT_URP_DPI, new SystemService.SaveData().urpDpi);
        var made = new SystemService.SaveData(180f, true);
        Assert.Equal((180f, 1, true), (made.urpDpi, made.msaa, made.shadowCascadeEnabled));

        // Both zeros are stored explicitly, so this is not the missing-field case. Verify replaces
        // the density with its argument, 250, and the sample count with 1.
        SystemService.SaveData loaded = SystemService.SaveData.FromJson("{\"msaa\":0,\"urpDpi\":0}")!;
        loaded.Verify(250f);
        Assert.Equal((250f, 1), (loaded.urpDpi, loaded.msaa));
    }

    [Fact]
    public void ToJson_ValueGoneNonFinite_IsStoredAsZeroInsteadOfFailingTheSave()
    {
        // JSON has no number for NaN or infinity, so ToJson must replace them or one bad
        // measurement would block the whole save.
        var data = new SystemService.SaveData { dFpsPerReso = float.NaN, totalPlayTime = double.PositiveInfinity };
        SystemService.SaveData back = SystemService.SaveData.FromJson(data.ToJson())!;
        Assert.Equal((0f, 0d), (back.dFpsPerReso, back.totalPlayTime));
    }

    /// <summary>
    /// Vibration is stored as false because its default is true: a good value lost on reading would
    /// show.
    /// </summary>
    private const string STORED = "{\"totalPlayTime\":5000,\"vibrationEnabled\":false,\"testGroupAssigned\":true,\"testGroupValues\":[\"LevelTable_V7_C\"],\"msaa\":2,\"firstOpenTime\":\"01/01/2024 10:00:00\"}";

    [Theory]
    [InlineData("vibrationEnabled", "1")]
    [InlineData("vibrationEnabled", "\"yes\"")]
    [InlineData("totalPlayTime", "\"long\"")]
    [InlineData("testGroupValues", "5")]
    [InlineData("testGroupValues", "[\"a\", 3]")]
    [InlineData("msaa", "2.5")]
    [InlineData("firstOpenTime", "{}")]
    public void FromJson_OneFieldOfTheWrongKind_KeepsTheOthers_AndDefaultsIt(string field, string value)
    {
        // Puts the bad value under the real name and moves the good one to an unknown name: for
        // msaa and 2.5, "msaa":2 becomes "msaa":2.5,"was_msaa":2. The text stays valid JSON with
        // one wrong field.
        string json = STORED.Replace($"\"{field}\":", $"\"{field}\":{value},\"was_{field}\":", StringComparison.Ordinal);
        var defaults = new SystemService.SaveData();

        SystemService.SaveData data = SystemService.SaveData.FromJson(json, out IReadOnlyList<string> wrong)!;

        Assert.Equal([field], wrong);
        Assert.Equal(field == "totalPlayTime" ? defaults.totalPlayTime : 5000, data.totalPlayTime);
        Assert.Equal(field == "vibrationEnabled" ? defaults.vibrationEnabled : false, data.vibrationEnabled);
        Assert.True(data.testGroupAssigned);
        Assert.Equal(field == "testGroupValues" ? defaults.testGroupValues : ["LevelTable_V7_C"], data.testGroupValues);
        Assert.Equal(field == "msaa" ? defaults.msaa : 2, data.msaa);
        Assert.Equal(field == "firstOpenTime" ? defaults.firstOpenTime : "01/01/2024 10:00:00", data.firstOpenTime);
        // The same text through the strict overload still throws, so tolerance depends on which
        // overload the caller picks.
        Assert.ThrowsAny<JsonException>(() => SystemService.SaveData.FromJson(json));
    }

    /// <summary>
    /// Counts of 2 and 4 survive; 0, 3, a negative and a huge number fall back to 1, not to the
    /// nearest usable count.
    /// </summary>
    [Theory]
    [InlineData(1000000, 1)]
    [InlineData(-1, 1)]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void Verify_RepairsAnAntiAliasingCountTheRendererHasNoSettingFor(int stored, int repaired)
    {
        SystemService.SaveData data = SystemService.SaveData.FromJson("{\"msaa\":" + stored + "}")!;

        data.Verify(250f);

        Assert.Equal(repaired, data.msaa);
    }
}
