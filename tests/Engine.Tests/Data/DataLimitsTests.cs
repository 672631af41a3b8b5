/*
 * Feeds the data loader files that are malformed, oversized, endlessly nested or linked out of the
 * resource folder, and checks that each is refused with a problem that can be reported. Each test
 * writes its files under a temporary root that Resources.Root points to, then calls
 * Resources.Check for the list of problems, or Resources.Load to see whether an object comes out.
 * Some tests pair a refused case with a similar one that must pass, so that a limit cannot become
 * too strict unnoticed.
 */
using System.Diagnostics;
using GumLab.Engine.Data;

namespace GumLab.Engine.Tests.Data;

/// <summary>Damaged or hostile data files are refused with a clear problem, never a crash, a hang or a memory blow-up.</summary>
public class DataLimitsTests : IDisposable
{
    private readonly SceneRig rig = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "gumlab-limits-" + Guid.NewGuid().ToString("N"));

    public DataLimitsTests()
    {
        Directory.CreateDirectory(root);
        Debug.WriteToStandardError = false;
        Resources.Root = root;
    }

    public void Dispose()
    {
        rig.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// The name is the resource name and may hold a folder, as in "Inside/Real", so that folder is
    /// made first. The full path is returned for comparison with a problem's location.
    /// </summary>
    private string Write(string name, string text)
    {
        string file = Path.Combine(root, name + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    [Theory]
    [InlineData("transform: { position: [0, -1e400, 0] }", 2, "position")]
    [InlineData("transform: { position: [1e400, 0, 0] }", 2, "position")]
    [InlineData("transform: { scale: [1, 3.5e38, 1] }", 2, "scale")]
    [InlineData("transform: { position: [nan, 0, 0] }", 2, "position")]
    [InlineData("transform: { position: [inf, 0, 0] }", 2, "position")]
    [InlineData("components:\n  - { type: BoxCollider, size: [1, nan, 1] }", 3, "size")]
    [InlineData("components:\n  - { type: Rigidbody, mass: 3.5e38 }", 3, "mass")]
    [InlineData("components:\n  - { type: Rigidbody, mass: .nan }", 3, "mass")]
    [InlineData("components:\n  - { type: Rigidbody, mass: -1e400 }", 3, "mass")]
    public void NumberOutsideWhatThePhysicsTakes_IsAProblemWithFileLineAndField(string body, int line, string field)
    {
        string file = Write("Bad", "name: Bad\n" + body + "\n");

        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Bad");

        // Exactly one problem: a bad number must not set off further reports.
        DataDiagnostic problem = Assert.Single(problems);
        Assert.Equal(file, problem.Location.File);
        Assert.Equal(line, problem.Location.Line);
        Assert.Contains(field, problem.ToString());
        Assert.Null(Resources.Load<GameObject>("Bad"));
    }

    [Fact]
    public void InfiniteBreakForce_IsStillAllowedWhereItMeansNever()
    {
        // The same inf that is refused for a position is accepted for breakForce, so the check
        // depends on the field.
        Write("Joint", "name: Joint\ncomponents:\n  - { type: Rigidbody }\n  - { type: FixedJoint, breakForce: inf }\n");
        Assert.Empty(Resources.Check("Joint"));
    }

    [Fact]
    public void AliasBomb_IsRefusedAtOnce_WithoutGrowing()
    {
        var bomb = new System.Text.StringBuilder("name: Bomb\nx0: &a0 [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]\n");
        // Each line repeats the one before ten times. x0 stands for 10 values and x12 for 10^13,
        // all in less than 1024 characters.
        for (int i = 1; i <= 12; i++) bomb.Append($"x{i}: &a{i} [*a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}]\n");
        Write("Bomb", bomb.ToString());
        Assert.True(bomb.Length < 1024);
        // Read after the text is built and written, so the limit covers the check alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();

        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Bomb");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 50L * 1024 * 1024);
        Assert.Contains(problems, p => p.Message.Contains("aliases") && p.Location.Line == 3);
    }

    [Fact]
    public void ChildrenNestedTenThousandDeep_AreRefusedWithoutOverflowingTheStack()
    {
        var deep = new System.Text.StringBuilder("name: Deep\nchildren: [");
        // Each pass opens one mapping and one list, and the second loop closes them in reverse. A
        // stack overflow cannot be caught in .NET and would end the whole test process.
        for (int i = 0; i < 10_000; i++) deep.Append("{name: C, children: [");
        for (int i = 0; i < 10_000; i++) deep.Append("]}");
        deep.Append("]\n");

        Write("Deep", deep.ToString());

        IReadOnlyList<DataDiagnostic> problems = Resources.Check("Deep");

        Assert.Contains(problems, p => p.Message.Contains("nested more than"));
    }

    [Fact]
    public void PrefabsNestingEachOtherTenFold_AreRefusedPastTheObjectLimit()
    {
        Write("P0", "name: P0\n");
        // Each level is one object plus ten copies of the level below: 1, 11, 111, 1111, 11111,
        // 111111. P4 is therefore under the limit of 20000 and P5 is over it.
        for (int level = 1; level <= 5; level++)
        {
            var text = new System.Text.StringBuilder($"name: P{level}\nchildren:\n");
            for (int i = 0; i < 10; i++) text.Append($"  - prefab: \"@P{level - 1}\"\n");
            Write($"P{level}", text.ToString());
        }

        Assert.Empty(Resources.Check("P4"));
        Assert.Contains(Resources.Check("P5"), p => p.Message.Contains("more than 20000 objects"));
    }

    [Fact]
    public void FileLargerThanTheDataLimit_IsRefused()
    {
        string file = Write("Huge", "name: Huge\n");
        // SetLength stretches the file to one byte over the limit without building the content in
        // memory, and the stream is closed before the check reads it.
        using (FileStream stream = File.Open(file, FileMode.Append)) stream.SetLength(Resources.MAX_DATA_FILE_BYTES + 1);
        Assert.Contains(Resources.Check("Huge"), p => p.Message.Contains("bytes, more than"));
    }

    [Fact]
    public void SymbolicLinkLeadingOutsideTheResources_IsRefused_ALinkInsideIsFollowed()
    {
        // A folder beside the root and not below it, so whatever is reached through it lies
        // outside the resources.
        string outside = Path.Combine(Path.GetTempPath(), "gumlab-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Secret.yaml"), "name: Secret\n");
            File.WriteAllText(Path.Combine(outside, "notes.txt"), "private");
            // Both kinds of link are tried, one to a folder and one to a single file, since a path
            // can leave the root either way.
            Directory.CreateSymbolicLink(Path.Combine(root, "Out"), outside);
            File.CreateSymbolicLink(Path.Combine(root, "Notes.txt"), Path.Combine(outside, "notes.txt"));
            Write("Inside/Real", "name: Real\n");
            Directory.CreateSymbolicLink(Path.Combine(root, "Alias"), Path.Combine(root, "Inside"));

            Assert.Null(Resources.Load<GameObject>("Out/Secret"));
            Assert.Null(Resources.Load<TextAsset>("Notes"));
            Assert.NotEmpty(Resources.Check("Out/Secret"));
            // Alias is also a link, but its target lies under the root, so links as such are not
            // refused.
            Assert.NotNull(Resources.Load<GameObject>("Alias/Real"));
        }
        finally
        {
            // Dispose removes only the root, so the outside folder has to be deleted here even
            // when an assertion fails.
            Directory.Delete(outside, true);
        }
    }
}
