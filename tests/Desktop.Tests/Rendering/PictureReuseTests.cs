/*
 * Checks that a frame drawn only where it changed has the same pixels as the frame drawn whole.
 * One test replays recorded gestures and compares at sampled frames; the other lets a scene come
 * to rest, then moves one cube. The comparison has a fixed order: read the buffer, call
 * ForgetPictures, render the same scene without stepping it, read again. The renderer's counters
 * must be read before that second Render, which draws everything anew.
 */
using GumLab.Engine.Tests;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>
/// The renderer keeps a picture whose drawing did not change and draws again only the part that did: what it shows
/// must be what a whole new drawing of the same frame shows, and a scene where nothing moves costs no drawing.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PictureReuseTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Pixels of two pictures of the same size that differ at all.</summary>
    private static int Differing(PixelImage a, PixelImage b)
    {
        // The size of a bounds both loops, so b must not be smaller. One step of difference in one
        // channel is enough to count a pixel.
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y]) n++;
            }
        }

        return n;
    }

    [DisplayTheory]
    [InlineData("Tower")]
    [InlineData("Hanger")]
    [InlineData("BombDrop")]
    public void SolutionPlayed_KeptAndPartlyDrawnPictures_MatchAWholeDrawingOfTheSameFrame(string level)
    {
        window.Run(host =>
        {
            string file = Path.Combine(GameHost.FindAssets(null)!, "Lab", "Solutions", level + ".txt");
            GestureRecording recording = GestureRecording.Load(file);
            using GestureReplayer replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = GameHost.FindAssets(null), LogToStandardError = false });
            using EngineRun.EnteredScope entered = replayer.Host.Enter();
            host.ServeCurrentRun();
            // The buffer keeps the recording's size until FollowWindowSize below; whole is
            // computed after this call so that it counts the held size.
            host.HoldBufferSize(recording.ScreenWidth, recording.ScreenHeight);
            int partial = 0, kept = 0, checks = 0;
            int whole = host.Buffer.Width * host.Buffer.Height;
            // Play goes on for 60 frames after the replay ends: if it ends with Frame at 200,
            // frame 260 is the last one played.
            for (int frame = 0; frame < 480 && !(replayer.IsDone && frame > replayer.Frame + 60); frame++)
            {
                host.BeginFrame(null);
                if (!replayer.IsDone) replayer.Step();
                else replayer.Host.Step();
                host.Render(replayer.Host.Scene);
                host.Present();
                SceneRenderer r = host.Renderer;
                if (r.PicturesDrawn == 0) kept++;
                else if (r.PixelsDrawn < whole) partial++;
                // Compares frames 7, 22, 37 and so on, at most 32 of the 480; the ten checks
                // demanded below need play to reach frame 142.
                if (frame % 15 != 7) continue;

                PixelImage shown = host.Buffer.ReadPixels();
                r.ForgetPictures();
                host.Render(replayer.Host.Scene);
                PixelImage drawnWhole = host.Buffer.ReadPixels();
                Assert.Equal(0, Differing(shown, drawnWhole));
                checks++;
            }

            output.WriteLine($"{level}: {checks} frames compared; {partial} frames drawn in part, {kept} kept whole");
            Assert.True(checks >= 10, $"only {checks} frames compared");
            host.FollowWindowSize();
        });
    }

    [DisplayFact]
    public void StillScene_IsNotDrawnAgain_AndAMovedCubeIsDrawnInPart()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            TestScenes.Frames(host, scene, 3);
            SceneRenderer r = host.Renderer;
            Assert.Equal(0, r.PicturesDrawn);
            Assert.Equal(0, r.DrawCalls);

            PixelImage before = host.Buffer.ReadPixels();
            root.transform.Find("RedCube")!.position += new Vector3(0.3f, 0f, 0f);
            TestScenes.Frames(host, scene, 1);
            Assert.True(r.PicturesDrawn >= 2, $"{r.PicturesDrawn} pictures drawn after the cube moved");
            // The sum of shadow map, scene picture and buffer is the cost of drawing all three
            // whole; staying within half of it shows that the move was drawn in part.
            int whole = r.ShadowMapSize * r.ShadowMapSize + r.SceneSize.width * r.SceneSize.height + host.Buffer.Width * host.Buffer.Height;
            Assert.InRange(r.PixelsDrawn, 1, whole / 2);
            PixelImage moved = host.Buffer.ReadPixels();
            // Without a visible change, the comparison after ForgetPictures would prove nothing
            // about partial drawing.
            Assert.True(Differing(before, moved) > 100, "the moved cube shows");
            r.ForgetPictures();
            host.Render(scene);
            Assert.Equal(0, Differing(moved, host.Buffer.ReadPixels()));
            rig.Dispose();
        });
    }
}
