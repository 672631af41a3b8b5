/*
 * Sets Resources.Root inside a SceneRig and checks which layer and shader names can then be looked
 * up. Each test starts its own rig first, since the names belong to the run that rig enters. Two
 * roots serve as input: the shared fixtures, which have settings, and a temporary folder that
 * starts empty and that one test fills with a settings file.
 */
namespace GumLab.Engine.Tests.Assets;

/// <summary>The project's layer and shader names come from its resources root, into the run that reads it, and nowhere else.</summary>
public sealed class ProjectSettingsTests : IDisposable
{
    private static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder of its own and a
    /// settings file written by one is not seen by another.
    /// </summary>
    private readonly string bare = Path.Combine(Path.GetTempPath(), "gumlab-no-settings-" + Guid.NewGuid().ToString("N"));

    public ProjectSettingsTests() => Directory.CreateDirectory(bare);

    /// <summary>
    /// Deletes recursively because a test may have written a settings file into the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(bare, true);

    [Fact]
    public void Root_WithSettings_NamesItsLayersAndShaders_BesideTheBuiltInLayers()
    {
        using var rig = new SceneRig();
        Resources.Root = Fixtures;

        Assert.Equal(6, Layers.NameToLayer("Line"));
        Assert.Equal("Line", LayerMask.LayerToName(6));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Shader lit = Assert.IsType<Shader>(Shader.Find("Lit"));
        Assert.True(lit.Declares(Shader.PropertyToID("_Smoothness")));
        Assert.True(new Material().HasProperty("_Smoothness"));
        Assert.Null(Shader.Find("Sky"));
    }

    [Fact]
    public void Root_WithoutSettings_LeavesTheBuiltInLayersOnly_AndNoShaders()
    {
        using var rig = new SceneRig();
        Resources.Root = Fixtures;
        // Setting the fixtures first matters: it shows that a root without settings drops the
        // names read from the root before it.
        Resources.Root = bare;

        Assert.Equal(-1, Layers.NameToLayer("Line"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Null(Shader.Find("Lit"));
        var material = new Material();
        Assert.Equal(Material.DEFAULT_SHADER, material.shaderRef!.name);
        Assert.False(material.HasProperty("_Smoothness"));
        // An undeclared property is absent only until it is set on the material itself.
        material.SetFloat("_Smoothness", 0.5f);
        Assert.True(material.HasProperty("_Smoothness"));
    }

    [Fact]
    public void SettingsReadInOneRun_AreNotSeenInAnother()
    {
        using (var first = new SceneRig())
        {
            Resources.Root = Fixtures;
            // A name given from code has to end with the run just like those read from the file.
            Layers.SetName(20, "Only here");
            Assert.Equal(6, Layers.NameToLayer("Line"));
        }

        using var second = new SceneRig();
        Assert.Equal(-1, Layers.NameToLayer("Line"));
        Assert.Equal(-1, Layers.NameToLayer("Only here"));
        Assert.Null(Shader.Find("Lit"));
    }

    [Fact]
    public void LayerNumberOutOfRange_IsLoggedAndSkipped_TheOthersStillApply()
    {
        using var rig = new SceneRig();
        // The error below is expected, so it is kept off standard error.
        Debug.WriteToStandardError = false;
        var errors = new List<string>();
        Application.logMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error) errors.Add(message);
        };
        File.WriteAllText(Path.Combine(bare, ProjectSettings.RESOURCE + ".yaml"), "type: ProjectSettings\nlayers: { Far: 40, Near: 9 }\n");

        Resources.Root = bare;

        Assert.Equal(9, Layers.NameToLayer("Near"));
        Assert.Equal(-1, Layers.NameToLayer("Far"));
        Assert.Contains(errors, e => e.Contains("layer 'Far' has the number 40, outside 0 to 31"));
    }
}
