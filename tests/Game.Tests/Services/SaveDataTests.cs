/*
 * Pins down the JSON form of the service's save record: which fields are written and in what
 * order, what is accepted when reading, and how bad values are repaired. ToJson and FromJson are
 * tested as a pair, with text that holds no record kept apart from text that is broken: the first
 * gives null, the second throws. Verify is a separate step after loading that replaces zeros.
 */
using System.Text.Json;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class SaveDataTests
{
    /// <summary>
    /// The complete list in written order; a field added to the record must be added here at the
    /// same position.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues", "urpDpi", "msaa",
        "shadowCascadeEnabled", "firstOpenTime", "userData", "prevFps", "prevUrpDpi", "prevMsaa", "prevShadowCascadeEnabled", "dFpsPerReso",
    ];

    [Fact]
    public void ToJson_WritesEveryFieldInOrderWithItsJsonKind()
    {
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
        // User data is JSON text held as a string, so it comes back escaped and unparsed rather
        // than as a nested object.
        Assert.Equal("{\"n\":1}", root.GetProperty("userData").GetString());
    }

    [Fact]
    public void FromJson_RoundTripsAndKeepsDefaultsOfMissingFields()
    {
        var data = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = ["LevelTable_V7_C"], msaa = 4, prevFps = 58.5f, dFpsPerReso = -0.25f };
        SystemService.SaveData back = SystemService.SaveData.FromJson(data.ToJson())!;
        // Comparing the written text covers the whole record, because ToJson writes every field.
        Assert.Equal(data.ToJson(), back.ToJson());

        // Unknown keys are skipped whatever their value, and missing ones keep the constructor's
        // defaults, so records with a different set of fields still load.
        SystemService.SaveData partial = SystemService.SaveData.FromJson("{\"msaa\":2,\"unknown\":[1,2]}")!;
        Assert.Equal(2, partial.msaa);
        Assert.True(partial.vibrationEnabled);
        Assert.Equal(SystemService.ResolutionSettings.DEFAULT_URP_DPI, partial.urpDpi);
        Assert.Empty(partial.testGroupValues!);
    }

    /// <summary>
    /// In turn: malformed text, a root that is no object, then values of the wrong kind, including
    /// a fraction for an integer and a number for a boolean. None is converted or ignored.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"msaa\": \"two\"}")]
    [InlineData("{\"msaa\": 1.5}")]
    [InlineData("{\"testGroupValues\": [1]}")]
    [InlineData("{\"vibrationEnabled\": 1}")]
    public void FromJson_TextThatIsNoRecord_Throws(string text)
    {
        // ThrowsAny also accepts subclasses of JsonException, which the JSON reader throws for
        // malformed text.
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

        SystemService.SaveData loaded = SystemService.SaveData.FromJson("{\"msaa\":0,\"urpDpi\":0}")!;
        // The zero density takes the argument, and the zero sample count becomes 1.
        loaded.Verify(250f);
        Assert.Equal((250f, 1), (loaded.urpDpi, loaded.msaa));
    }

    /// <summary>
    /// JSON has no NaN or infinity and the standard writer throws on them, so one bad measurement
    /// would otherwise block saving the other fields too.
    /// </summary>
    [Fact]
    public void ToJson_ValueGoneNonFinite_IsStoredAsZeroInsteadOfFailingTheSave()
    {
        var data = new SystemService.SaveData { dFpsPerReso = float.NaN, totalPlayTime = double.PositiveInfinity };
        SystemService.SaveData back = SystemService.SaveData.FromJson(data.ToJson())!;
        Assert.Equal((0f, 0d), (back.dFpsPerReso, back.totalPlayTime));
    }
}
