/*
 * Renders small scenes through the window host and judges the result by the colours of chosen
 * pixels. Each test loads a rig, changes the scene, runs a few frames so that the change reaches
 * the buffer, reads the pixels back and disposes of the rig. World points become pixel positions
 * through the main camera, and UI positions are given directly in pixels; both count rows from the
 * bottom, as the image does. Colours are compared with thresholds or tolerances, not exact values.
 */
using GumLab.Desktop.Rendering;
using GumLab.Desktop.Tests.Window;
using GumLab.Engine.UI;
using Image = GumLab.Engine.UI.Image;
using Utilities;

namespace GumLab.Desktop.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which these need because
/// they share the window and static state such as Camera.main and RenderSettings.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class SceneRendererTests
{
    private readonly WindowFixture window;

    public SceneRendererTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// The ratios accept red at different light levels: (120, 40, 40) passes because 120 exceeds
    /// 100, while (120, 50, 40) fails because it does not exceed 125.
    /// </summary>
    private static bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 110 && p.r > 2.5f * p.g && p.r > 2.5f * p.b;

    private static (int x, int y) ScreenPixel(Vector3 world)
    {
        // Uses the main camera as it stands at the time of the call. The result is not clamped, so
        // a point out of view gives coordinates outside the image, and a caller that may pass one
        // must check the bounds first.
        Vector3 s = Camera.main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    [DisplayTheory]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 1f)]
    [InlineData(1.2f, -1f)]
    public void Render_RedCube_AppearsWhereCameraProjectsIt(float x, float z)
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            Transform cube = root.transform.Find("RedCube")!;
            cube.position = new Vector3(x, 0.5f, z);
            TestScenes.Frames(host, scene, 3);

            PixelImage image = host.Buffer.ReadPixels();
            // The projected positions are in Screen pixels, so they can index the image directly
            // only while both have the same size.
            Assert.Equal(Screen.width, image.Width);
            Assert.Equal(Screen.height, image.Height);
            (int px, int py) = ScreenPixel(cube.position);
            Assert.True(IsRed(image[px, py]), $"cube centre at pixel ({px}, {py}) is {image[px, py]}");
            // Floor beside, before and (far enough not to be hidden by the cube) behind it: not red.
            foreach (Vector3 offset in new[] { new Vector3(1.5f, 0f, 0f), new Vector3(-1.5f, 0f, 0f), new Vector3(0f, 0f, 3.5f), new Vector3(0f, 0f, -2f) })
            {
                (int ox, int oy) = ScreenPixel(new Vector3(x, 0f, z) + offset);
                // With the cube moved to the side, some of these floor points can fall out of
                // view; they are skipped because there is no pixel to read.
                if (ox < 0 || oy < 0 || ox >= image.Width || oy >= image.Height) continue;
                Assert.False(IsRed(image[ox, oy]), $"pixel ({ox}, {oy}) away from the cube is red: {image[ox, oy]}");
            }

            rig.Dispose();
        });
    }

    [DisplayFact]
    public void Render_ShadowCaster_DarkensFloorWhereCubeShadowFalls()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            ShadowCaster caster = TestScenes.Find<ShadowCaster>(root, "ShadowCamera");
            TestScenes.Frames(host, scene, 3);

            // The light travels towards +x and down at 50°: the cube's shadow covers the floor for x in 0.5..1.34.
            (int sx, int sy) = ScreenPixel(new Vector3(0.95f, 0f, 0f));
            (int lx, int ly) = ScreenPixel(new Vector3(-2f, 0f, 0f));
            // The shadow of a cube one unit high reaches 1 / tan 50° = 0.84 past its side at 0.5,
            // hence 1.34. The first point, 0.95, is near the middle of that strip, and the second,
            // -2, is on the side facing the light.
            PixelImage shadowed = host.Buffer.ReadPixels();

            RenderTexture target = caster.Camera!.targetTexture!;
            Assert.NotNull(target.NativeHandle);
            // The texture must carry the current frame's number even though nothing in the scene
            // has moved during these frames.
            Assert.Equal(Time.frameCount, target.LastRenderedFrame);
            Assert.Same(target, Shader.GetGlobalTexture("_ShadowCasterTexture"));

            // Only the shadow amount changes between the two pictures, so a difference at the same
            // floor pixel comes from the shadow and not from the floor's own shading.
            caster.SetShadowAmount(0f);
            TestScenes.Frames(host, scene, 2);
            PixelImage plain = host.Buffer.ReadPixels();

            float inShadow = shadowed.Brightness(sx, sy, 2);
            float withoutShadow = plain.Brightness(sx, sy, 2);
            Assert.True(withoutShadow - inShadow > 30f, $"floor at ({sx}, {sy}): {inShadow:0} with the shadow, {withoutShadow:0} without");
            // Lit floor on the other side of the cube is the same either way.
            Assert.InRange(plain.Brightness(lx, ly, 2) - shadowed.Brightness(lx, ly, 2), -3f, 3f);
            // The comparison before this would also hold for a floor that is black in both
            // pictures, so its brightness is checked as well.
            Assert.True(plain.Brightness(lx, ly, 2) > 150f, "the lit floor is bright");
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void Render_SkyMaterial_FillsBackgroundWithGradient()
    {
        window.Run(host =>
        {
            (SceneRig rig, _) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            // The sky needs both settings: the flag makes the camera fill its background from the
            // skybox, and RenderSettings supplies the material.
            Camera.main!.clearFlags = CameraClearFlags.Skybox;
            RenderSettings.skybox = Resources.Load<Material>("Materials/Sky");
            TestScenes.Frames(host, scene, 2);

            // Row 0 is the bottom, so Height - 2 lies just below the top row. #2060C0 is (32, 96,
            // 192), and the tolerance of 20 leaves room for the gradient having already begun.
            PixelImage image = host.Buffer.ReadPixels();
            (byte r, byte g, byte b, _) = image[image.Width / 2, image.Height - 2];
            // Top colour #2060C0 at the top row.
            Assert.InRange((int)r, 32 - 20, 32 + 20);
            Assert.InRange((int)g, 96 - 20, 96 + 20);
            Assert.InRange((int)b, 192 - 20, 192 + 20);
            // Lower down the sky turns towards the horizon colour (#C0E0F0): lighter.
            Assert.True(image.Brightness(image.Width / 2, image.Height * 3 / 4) > image.Brightness(image.Width / 2, image.Height - 2) + 20f);
            rig.Dispose();
        });
    }

    [DisplayFact]
    public void Render_UiImage_DrawnAtItsCanvasRectOverTheScene()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            TestScenes.Frames(host, scene, 2);

            // (80, 50) is the centre of the button, and (160, 50) is 20 pixels beyond its right
            // edge at the same height.
            PixelImage image = host.Buffer.ReadPixels();
            // Button rect: (20, 20) to (140, 80) in pixels from the bottom-left, colour #20C040.
            (byte r, byte g, byte b, _) = image[80, 50];
            // #20C040 is (32, 192, 64), which meets all three limits; the same limits are used
            // negated for the pixel outside and for the hidden button.
            Assert.True(g > 150 && r < 80 && b < 110, $"button pixel is ({r}, {g}, {b})");
            (byte r2, byte g2, byte b2, _) = image[160, 50];
            Assert.False(g2 > 150 && r2 < 80 && b2 < 110, "outside the button rect");

            // A canvas group at alpha 0 hides it.
            root.transform.Find("UI/Button")!.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
            TestScenes.Frames(host, scene, 1);
            (byte r3, byte g3, byte b3, _) = host.Buffer.ReadPixels()[80, 50];
            Assert.False(g3 > 150 && r3 < 80 && b3 < 110, "hidden by the canvas group");
            rig.Dispose();
        });
    }

    [DisplayTheory]
    [InlineData(CameraClearFlags.Depth, true)]
    [InlineData(CameraClearFlags.Nothing, false)]
    public void Render_SecondCamera_DrawsOverFirstAsItsClearFlagsSay(CameraClearFlags flags, bool overlayVisible)
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            int effect = LayerMask.NameToLayer("Effect");
            Camera main = Camera.main!;
            // The two masks share no layer: the main camera draws everything but Effect and the
            // second draws Effect alone, so the blue object can only come from the second camera.
            main.cullingMask = ~(1 << effect);

            var overlay = new GameObject("Overlay Camera");
            // With the same pose and field of view, a position projected through the main camera
            // is also right for the second camera's picture.
            overlay.transform.SetPositionAndRotation(main.transform.position, main.transform.rotation);
            Camera second = overlay.AddComponent<Camera>();
            second.fieldOfView = main.fieldOfView;
            // The camera with the higher depth draws later, so this one comes on top of the main
            // camera's picture.
            second.depth = 1f;
            second.clearFlags = flags;
            second.cullingMask = 1 << effect;

            // Under the floor: hidden by the first camera's depth unless the second starts afresh.
            var hidden = new GameObject("Under the floor") { layer = effect };
            hidden.transform.position = new Vector3(-1.5f, -1.2f, 0f);
            MeshRenderer r = hidden.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(Shader.Find("Lit")!) { color = new Color(0.1f, 0.2f, 1f) };

            TestScenes.Frames(host, scene, 2);
            PixelImage image = host.Buffer.ReadPixels();
            (int bx, int by) = ScreenPixel(hidden.transform.position);
            (byte red, byte green, byte blue, _) = image[bx, by];
            // Depth clears the depth buffer and keeps the colours, so the object shows through the
            // floor. Nothing keeps the first camera's depth too, and the nearer floor still hides
            // the object.
            Assert.Equal(overlayVisible, blue > 150 && blue > red + 80 && blue > green + 60);
            (int cx, int cy) = ScreenPixel(root.transform.Find("RedCube")!.position);
            Assert.True(IsRed(image[cx, cy]), "the first camera's picture stays");
            rig.Dispose();
        });
    }

    /// <summary>Adds a UI element under the fixture's canvas at (x, y, w, h) pixels from the bottom-left.</summary>
    private static GameObject AddElement(GameObject root, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The element stays inactive while it is put together, so its components first become
        // active fully set up. The caller has to call SetActive(true) once it has added and
        // configured them.
        go.SetActive(false);
        go.transform.SetParent(parent ?? root.transform.Find("UI")!, false);
        RectTransform rect = go.AddComponent<RectTransform>();
        // With anchors and pivot all at the parent's bottom-left corner, anchoredPosition is the
        // offset of the element's own bottom-left corner and sizeDelta is its full size.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(w, h);
        return go;
    }

    private static int CountColour(PixelImage image, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> match)
    {
        int n = 0;
        // The upper bounds are exclusive and the box is clipped to the image: columns -5 to 10
        // count 0 to 9, and a box wholly outside gives 0.
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                if (match(image[x, y])) n++;
            }
        }

        return n;
    }

    [DisplayFact]
    public void Render_UiText_DrawnInsideItsRect()
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            GameObject label = AddElement(root, "Label", 200, 600, 200, 100);
            Text text = label.AddComponent<Text>();
            text.text = "HHH";
            text.fontSize = 60;
            text.color = new Color(1f, 0.9f, 0f);
            label.SetActive(true);
            TestScenes.Frames(host, scene, 2);

            PixelImage image = host.Buffer.ReadPixels();
            static bool Yellow((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 170 && p.b < 90;
            int inside = CountColour(image, 200, 600, 400, 700, Yellow);
            // The larger box reaches 50 pixels past the label's rect on every side; taking away
            // the inside count leaves the yellow pixels that spilled over the edge.
            int around = CountColour(image, 150, 550, 450, 750, Yellow) - inside;
            Assert.True(inside > 500, $"{inside} text pixels inside the rect");
            Assert.Equal(0, around);
            rig.Dispose();
        });
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Render_Toggle_ShowsItsGraphicOnlyWhenOn(bool isOn)
    {
        window.Run(host =>
        {
            (SceneRig rig, GameObject root) = TestScenes.Load(host);
            Scene scene = rig.Scene;
            GameObject box = AddElement(root, "Toggle", 300, 300, 100, 100);
            box.AddComponent<Image>().color = Color.white;
            Toggle toggle = box.AddComponent<Toggle>();
            GameObject mark = AddElement(root, "Checkmark", 25, 25, 50, 50, box.transform);
            Image check = mark.AddComponent<Image>();
            check.color = new Color(1f, 0f, 1f);
            toggle.graphic = check;
            toggle.SetIsOnWithoutNotify(isOn);
            // The mark is made active in both cases, so when the toggle is off only the toggle
            // itself can keep the mark from showing.
            mark.SetActive(true);
            box.SetActive(true);
            TestScenes.Frames(host, scene, 2);

            (byte r, byte g, byte b, _) = host.Buffer.ReadPixels()[350, 350];
            // (350, 350) is the centre of both elements, as the mark covers 325 to 375 within the
            // box at 300. When the mark is hidden the white box shows there, and its high green
            // fails the test.
            bool magenta = r > 200 && g < 60 && b > 200;
            Assert.Equal(isOn, magenta);
            rig.Dispose();
        });
    }
}
