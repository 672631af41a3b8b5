/*
 * Writes a small material asset into a temporary folder, points Resources.Root at it, and checks
 * how values that do or do not convert are handled. The constructor sets up the folder, the root
 * and a log listener that collects error messages; Dispose takes them down. A test writes Bad.yaml
 * through Write and then asks for it by the bare name "Bad". Resources.Check hands the problems
 * back as data, while Resources.Load returns null and reports through the log, so the tests look
 * at both channels.
 */
using GumLab.Engine.Data;

namespace GumLab.Engine.Tests.Data;

/// <summary>A data asset's value that does not convert is a problem with file, line and the kind expected, never a throw.</summary>
public sealed class MaterialValueTests : IDisposable
{
    // A run of its own, entered for the test: the class-wide state the test sets lives in it.
    private readonly SceneRig rig = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "gumlab-material-" + Guid.NewGuid().ToString("N"));
    private readonly Scene scene;
    private readonly List<string> errors = new();
    private readonly Application.LogCallback listener;

    /// <summary>
    /// Field initialisers run before this body, so the rig's run is already entered when the static
    /// settings below are made.
    /// </summary>
    public MaterialValueTests()
    {
        Directory.CreateDirectory(root);
        scene = rig.Scene;
        Debug.WriteToStandardError = false;
        Resources.Root = root;
        // Kept in a field because Dispose must remove the same delegate instance. Plain logs and
        // warnings are left out, so a count of errors is not thrown off by them.
        listener = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        };
        Application.logMessageReceived += listener;
    }

    public void Dispose()
    {
        // Comes off before rig.Dispose, while the run it was added in is still the entered one.
        Application.logMessageReceived -= listener;
        rig.Dispose();
        Directory.Delete(root, true);
    }

    private string Write(string text)
    {
        string file = Path.Combine(root, "Bad.yaml");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// The value is spliced into a flow mapping on the third line of the file, so a row must be
    /// legal YAML there. 1e39 is a well-formed number but lies beyond the largest float, about
    /// 3.4e38, hence its own message. In the last row YAML decodes the escape to a control
    /// character, and the message must show it escaped again.
    /// </summary>
    [Theory]
    [InlineData("''", "'' is not a valid number")]
    [InlineData("[1, 2, 3]", "expected a number, not a list")]
    [InlineData("{ a: 1 }", "expected a number, not a mapping")]
    [InlineData("true", "'true' is not a valid number")]
    [InlineData("0x10", "'0x10' is not a valid number")]
    [InlineData("NaN", "'NaN' is not a number")]
    [InlineData(".nan", "'.nan' is not a valid number")]
    [InlineData("1_000", "'1_000' is not a valid number")]
    [InlineData("~", "is not a valid number")]
    [InlineData(".inf", "'.inf' is not allowed here (a finite number is needed)")]
    [InlineData("-.inf", "'-.inf' is not allowed here (a finite number is needed)")]
    [InlineData("1e39", "is out of range")]
    [InlineData("\"a\\u0001b\"", "'a\\u0001b' is not a valid number")]
    public void MaterialFloatThatDoesNotConvert_IsAProblemWithFileLineAndTheKindExpected(string value, string message)
    {
        string file = Write("type: Material\nshader: Lit\nfloats: { _Smoothness: " + value + " }\n");

        DataDiagnostic problem = Assert.Single(Resources.Check("Bad"));
        Material? loaded = Resources.Load<Material>("Bad");

        Assert.Equal(file, problem.Location.File);
        Assert.Equal(3, problem.Location.Line);
        Assert.Contains(message, problem.ToString());
        Assert.Contains("_Smoothness", problem.ToString());
        Assert.Null(loaded);
        Assert.Contains(errors, e => e.Contains($"{file}:3:", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, static e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void LoneSurrogate_IsAProblemWithFileAndLine()
    {
        // YAML decodes this escape to a high surrogate with no low partner, which is not valid
        // Unicode text. The test pins the place of the problem and leaves its wording open.
        string file = Write("type: Material\nshader: Lit\nfloats: { _Smoothness: \"\\uD800\" }\n");

        DataDiagnostic problem = Assert.Single(Resources.Check("Bad"));

        Assert.Equal(file, problem.Location.File);
        Assert.Equal(3, problem.Location.Line);
        Assert.Null(Resources.Load<Material>("Bad"));
    }

    [Theory]
    [InlineData("type: ~\nshader: Lit\n")]
    [InlineData("type: ''\nshader: Lit\n")]
    [InlineData("type: [Material]\nshader: Lit\n")]
    public void DataAssetWithoutAType_IsAProblemWithFileAndLine(string text)
    {
        string file = Write(text);

        DataDiagnostic problem = Assert.Single(Resources.Check("Bad"));
        Material? loaded = Resources.Load<Material>("Bad");

        Assert.Equal(file, problem.Location.File);
        Assert.Equal(1, problem.Location.Line);
        Assert.Contains("'type' must name the data asset's class", problem.ToString());
        Assert.Null(loaded);
        // Check and Load have both met the same bad file by now, yet the log holds one error, so
        // the problem is not logged twice.
        Assert.Single(errors);
    }

    [Fact]
    public void GoodValuesNextToABadOne_LoadOnceTheBadOneIsMended()
    {
        Write("type: Material\nshader: Lit\nfloats: { _Smoothness: 0.5, _Metallic: 1 }\n");

        Material material = Assert.IsType<Material>(Resources.Load<Material>("Bad"));

        Assert.Equal(0.5f, material.GetFloat("_Smoothness"));
        // Written as the integer 1, it must still read back as a float. Both values are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(1f, material.GetFloat("_Metallic"));
    }
}
