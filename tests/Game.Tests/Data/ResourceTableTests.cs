/*
 * Walks the sound enum, so a newly added value is tested without a change here, and checks its
 * path, its name and its clip.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Data;

/// <summary>The main scene's resource tables name every enumerated resource.</summary>
public class ResourceTableTests
{
    [Fact]
    public void EverySoundName_HasThePathOfItsFolderAndFile_AndItsClipLoads()
    {
        using var game = new GameFixture(GameFixture.RepoAssets);
        game.Step(1);
        ResourceManager resources = game.Main.ResourceManager!;
        foreach (ResourceManager.SoundsList sound in Enum.GetValues<ResourceManager.SoundsList>())
        {
            string path = resources.GetSoundPath(sound);
            Assert.StartsWith("Sounds/Lab/", path);
            string file = path["Sounds/Lab/".Length..];
            // Rebuilds the enum name from the file name: "gum-stretch" splits into "Gum" and
            // "Stretch" and gives "SoundsLabGumStretch".
            Assert.Equal(sound.ToString(), "SoundsLab" + string.Concat(file.Split('-').Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
            Assert.NotNull(Resources.Load<AudioClip>(path));
        }
    }
}
