/*
 * Checks how WaveItem pieces react to sound events, by running frames and reading back velocity,
 * position and emission colour. Piece builds a weightless body with its height limits set, and
 * Sound emits the event on the shared EventEmitter. The tests step the game once before emitting,
 * so that the piece is already listening, and step again afterwards because the kick arrives with
 * a delay. Ceiling and glow need no event, just a frame.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

public class WaveItemTests
{
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");

    /// <summary>A floating piece of mass 10 at <paramref name="position"/>, glowing from black to white between the heights.</summary>
    private static WaveItem Piece(Vector3 position, float minY = 0f, float maxY = 1f)
    {
        Rigidbody body = Bodies.Ball("Piece", position, 0.2f);
        // Without gravity, vertical speed comes from the kick or the test alone, so velocities can
        // be compared exactly.
        body.useGravity = false;
        body.mass = 10f;
        MeshRenderer renderer = body.gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material();
        WaveItem item = body.gameObject.AddComponent<WaveItem>();
        // Fields are set by name, so renaming one in WaveItem breaks these calls at run time, not
        // at compile time.
        MainSystemRig.SetField(item, "minY", minY);
        MainSystemRig.SetField(item, "maxY", maxY);
        MainSystemRig.SetField(item, "maxEmission", new Color(1f, 1f, 1f, 1f));
        return item;
    }

    private static void Sound(Vector3 at, float strength)
    {
        var source = new GameObject("Sounding").transform;
        source.position = at;
        EventEmitter.Singleton.Emit(new ObjectSoundSource.SoundEventData { Target = source, Position = at + Vector3.UnitY, Strength = strength });
    }

    private static Color Emission(WaveItem item) => item.GetComponent<MeshRenderer>()!.DrawMaterials[0]!.GetColor(EmissionColorId);

    [Fact]
    public void Ripple_ReachesEachPieceAfterItsHorizontalDistanceOverFifty_AtMostOneSecond()
    {
        using MainSystemRig game = MainSystemRig.Create();
        // Heights do not count: only x and z.
        var pieces = new[] { (Piece(new Vector3(25f, -3f, 0f)), 0.5f), (Piece(new Vector3(0f, 0f, 50f)), 1f), (Piece(new Vector3(60f, 0f, 80f)), 1f) };
        game.Step();
        Sound(Vector3.Zero, 1f);
        // Taken after the event and before the next frame, so kickedAt holds the delay itself. The
        // third piece is 100 away, which would give 2 s, but the cap makes it 1 s.
        float start = Time.time;
        var kickedAt = new float?[pieces.Length];
        for (int frame = 0; frame < 90; frame++)
        {
            game.Step();
            for (int i = 0; i < pieces.Length; i++)
            {
                // The null check keeps the first frame with upward speed; later frames must not
                // overwrite it.
                if (kickedAt[i] is null && pieces[i].Item1.GetComponent<Rigidbody>()!.velocity.Y > 0f) kickedAt[i] = Time.time - start;
            }
        }

        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.NotNull(kickedAt[i]);
            Assert.InRange(kickedAt[i]!.Value, pieces[i].Item2, pieces[i].Item2 + 2.5f / 60f);
        }
    }

    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.6f, 2.75f)]
    [InlineData(1f, 5f)]
    public void Kick_GrowsWithTheImpactStrength_UpToFiftyTimesTheCeiling(float strength, float speed)
    {
        using MainSystemRig game = MainSystemRig.Create();
        // Starting 21 below the ceiling leaves room to rise without being stopped. Strength 0.6
        // gives forceScale 0.55, so 50 × 1 × 0.55 / 10 = 2.75.
        WaveItem piece = Piece(new Vector3(0f, -20f, 0f), -20f, 1f);
        game.Step();
        Sound(new Vector3(0f, 0f, 0f), strength);
        game.Step(3);
        // forceScale 0.1 at strength 0.2 to 1 at strength 1: an impulse of 50 × maxY × forceScale on a body of mass 10.
        Assert.Equal(speed, piece.GetComponent<Rigidbody>()!.velocity.Y, 3);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-2f, -2f)]
    public void Ceiling_StopsAPieceGoingUp_ButNotOneAlreadyFalling(float upward, float expected)
    {
        using MainSystemRig game = MainSystemRig.Create();
        WaveItem piece = Piece(new Vector3(1f, 1.2f, 2f));
        Rigidbody body = piece.GetComponent<Rigidbody>()!;
        game.Step();
        body.velocity = new Vector3(0.5f, upward, 0f);
        game.Step();

        Assert.Equal(expected, body.velocity.Y, 3);
        if (upward > 0f)
        {
            // The sideways 0.5 is cleared too, and the piece is put back from 1.2 to the ceiling
            // at 1.
            Assert.Equal(Vector3.Zero, body.velocity);
            Assert.Equal(1f, body.transform.position.Y, 3);
        }
    }

    [Theory]
    [InlineData(0f, 2f, 1f, 0.5f)]
    [InlineData(0f, 2f, 3f, 1f)]
    [InlineData(0f, 2f, -1f, 0f)]
    [InlineData(1f, 1f, 0.5f, 0f)]
    [InlineData(1f, 1f, 5f, 0f)]
    public void Glow_FollowsTheHeightBetweenMinAndMax_AndStaysAtTheMinimumWhenTheyAreEqual(float minY, float maxY, float y, float expected)
    {
        using MainSystemRig game = MainSystemRig.Create();
        // Height 1 between 0 and 2 gives 0.5, and heights outside are clamped. Equal limits leave
        // no range to divide by, so the glow stays black above and below.
        WaveItem piece = Piece(new Vector3(0f, y, 0f), minY, maxY);
        game.Step();
        Material m = piece.GetComponent<MeshRenderer>()!.DrawMaterials[0]!;
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(expected, Emission(piece).r, 3);
    }

    [Fact]
    public void DestroyedPiece_LeavesTheBusAndItsPendingKicksEndQuietly()
    {
        using MainSystemRig game = MainSystemRig.Create();
        // A distance of 30 means a delay of 0.6 s, so the kick is still pending when the piece is
        // destroyed. The 60 frames that follow run past that moment.
        WaveItem piece = Piece(new Vector3(30f, 0f, 0f));
        game.Step();
        int before = EventEmitter.Singleton.Count<ObjectSoundSource.SoundEventData>();
        Sound(Vector3.Zero, 1f);
        EngineObject.Destroy(piece.gameObject);
        game.Step(60);
        Assert.Equal(before - 1, EventEmitter.Singleton.Count<ObjectSoundSource.SoundEventData>());
        Assert.Empty(game.Game.Errors);
    }
}
