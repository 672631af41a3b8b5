using System.Runtime.CompilerServices;
using GumLab.Engine.UI;
using Raylib_cs;
using Transform = GumLab.Engine.Transform;
using EngineMaterial = GumLab.Engine.Material;
using EngineRenderTexture = GumLab.Engine.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Draws a scene's data with raylib: every enabled camera in depth order (render-texture cameras first; a
/// camera marked <see cref="Camera.rendersShadowDepth"/> renders the shadow casters' depth), the lit meshes with the
/// projected shadow, the sky, lines and particles, and the screen-space UI on top of the render buffer. The engine's world is
/// left-handed; its view matrix already mirrors Z into the right-handed eye space the device expects, so the
/// matrices go to the device unchanged apart from its column-vector layout (a transpose).
/// <para>
/// Meshes are drawn instanced: one call for all the meshes of a kind at a level of detail, whatever their materials
/// (the material's values travel with each instance), so a pass costs a call per mesh kind rather than per renderer.
/// Each picture (a render texture, the 3D picture of the screen, the buffer with the UI) keeps the record of what it
/// was drawn from and is drawn again only when this frame's record differs: a level where nothing moves costs the
/// scene walk and the comparisons, not the drawing.
/// </para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;

    private static readonly int MeshKinds = Enum.GetValues<PrimitiveMesh>().Length;
    private static readonly int KeyCount = MeshKinds * MeshCache.DETAIL_LEVELS * 2;

    private readonly MeshCache meshes = new();
    private readonly GpuTextures textures = new();
    private readonly LitProgram lit = new();
    private readonly CasterProgram caster = new();
    private readonly SkyProgram sky = new();
    private readonly UiPainter ui;
    private readonly EffectPainter effects = new();
    private readonly InstanceBuffer casterInstances = new();
    private readonly InstanceBuffer opaqueInstances = new();
    private readonly InstanceBuffer transparentInstances = new();
    // The 3D picture of the screen's cameras, at the supersampled (or rescaled) size or the buffer's own, drawn into
    // the buffer under the UI: bilinear filtering averages each 2 × 2 block exactly at a scale of 2, and near enough at √2.
    private readonly RenderBuffer picture = new();

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Component> components = new();
    private readonly List<CameraDraw> screenDraws = new();
    private readonly List<CameraDraw> drawPool = new();
    private readonly CameraDraw targetDraw = new();
    private readonly List<(MeshRenderer Renderer, int Material, float Distance, int Detail)> transparent = new();
    private readonly Vector4[] planes = new Vector4[6];
    private bool orthographicView;
    private float pixelsPerUnit;
    private Vector3 eyePosition;

    // What each picture was drawn from: the render textures', the 3D picture's and the buffer's (3D picture and UI).
    private readonly ConditionalWeakTable<EngineRenderTexture, TargetState> targetStates = new();
    private readonly FrameRecord record = new();
    private readonly FrameRecord pictureRecord = new();
    private readonly FrameRecord bufferRecord = new();
    private readonly FrameRecord uiRecord = new();
    private int pictureStamp;
    private (uint id, int width, int height) bufferSize;
    private (bool direct, uint id, int width, int height) pictureTarget;
    // The 3D picture's single camera as last drawn, and the shadow casters of the map it sampled then.
    private readonly CameraDraw pictureDrawn = new();
    private bool pictureDrawnValid;
    private readonly InstanceList<CasterInstance> pictureShadowCasters = new();
    private Matrix4x4 pictureShadowViewProjection;
    private bool pictureShadowValid;

    /// <summary>A render texture's record and what its camera drew into it last.</summary>
    private sealed class TargetState
    {
        public readonly FrameRecord Record = new();
        public readonly CameraDraw Drawn = new();
        public int Width;
        public int Height;
    }

    /// <summary>The part of each picture drawn again in the last frame, in pixels (the whole picture, or less).</summary>
    public long PixelsDrawn { get; private set; }

    private static readonly Comparison<(MeshRenderer Renderer, int Material, float Distance, int Detail)> FarthestFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer() => ui = new UiPainter(textures);

    /// <summary>Where the last frame's render went (measured only when asked).</summary>
    public RenderSplit Split { get; } = new();

    /// <summary>Mesh draw calls of the last frame, shadow and lit passes together (none for a picture that was kept).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pictures drawn again in the last frame: render textures, the 3D picture, the buffer.</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>The quality the last frame was drawn with (from the active render-pipeline asset).</summary>
    public RenderQuality Quality { get; private set; } = RenderQuality.Default;

    /// <summary>The size the last frame's 3D picture was drawn at (larger than the buffer when supersampled).</summary>
    public (int width, int height) SceneSize { get; private set; }

    /// <summary>The side of the last shadow map drawn, in texels (0 before any).</summary>
    public int ShadowMapSize { get; private set; }

    /// <summary>
    /// Renders <paramref name="scene"/> into <paramref name="buffer"/> of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, with the quality of the active render-pipeline asset: the 3D picture drawn at the supersampled size and
    /// filtered down, the projected shadow at the asset's map size; the UI at the buffer's own size on top.
    /// </summary>
    public void Render(Scene scene, RenderTexture2D buffer, int width, int height)
    {
        DrawCalls = 0;
        PicturesDrawn = 0;
        PixelsDrawn = 0;
        Split.Begin();
        Quality = RenderQuality.Of(GraphicsSettings.renderPipelineAsset);
        Collect(scene);
        SortCameras();

        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            EngineRenderTexture? target = cam.targetTexture;
            if (target is null) continue;
            bool shadowPass = cam.rendersShadowDepth;
            int side = shadowPass ? Quality.ShadowMapSize : 0;
            int tw = side > 0 ? side : target.width;
            int th = side > 0 ? side : target.height;
            RenderTexture2D gpu = textures.GetTarget(target, tw, th);
            Prepare(targetDraw, cam, tw, th, shadowPass, scene);
            record.Clear();
            record.Add(gpu.Id);
            record.Add(tw);
            record.Add(th);
            targetDraw.AddTo(record);
            TargetState state = targetStates.GetValue(target, static _ => new TargetState());
            if (!record.SameAs(state.Record))
            {
                PixelRect dirty = state.Record.IsEmpty || state.Width != tw || state.Height != th
                    ? PixelRect.Whole(tw, th)
                    : Changed(state.Drawn, targetDraw, tw, th);
                Raylib.BeginTextureMode(gpu);
                for (int b = 0, boxes = BeginDirty(dirty, tw, th); b < boxes; b++)
                {
                    ClipTo(dirty, b, boxes);
                    DrawCamera(targetDraw, tw, th, clear: true, scene);
                }

                EndDirty();
                Raylib.EndTextureMode();
                record.CopyTo(state.Record);
                state.Drawn.CopyFrom(targetDraw);
                state.Width = tw;
                state.Height = th;
                PicturesDrawn++;
            }

            if (shadowPass) ShadowMapSize = tw;
            target.LastRenderedFrame = Time.frameCount;
            NotifyRendered(cam);
        }

        Split.EndShadow();

        (int sw, int sh) = Quality.SceneSize(width, height);
        SceneSize = (sw, sh);
        // At the buffer's own size the cameras draw straight into the buffer, under the UI; else into the picture,
        // which is filtered down into the buffer.
        bool direct = sw == width && sh == height;
        if (!direct) picture.Ensure(sw, sh);
        RenderTexture2D sceneTarget = direct ? buffer : picture.Target;
        ReleaseScreenDraws();
        record.Clear();
        record.Add(direct ? 1 : 0);
        record.Add(sceneTarget.Id);
        record.Add(sw);
        record.Add(sh);
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            if (cam.targetTexture is not null) continue;
            CameraDraw draw = TakeDraw();
            Prepare(draw, cam, sw, sh, shadowPass: false, scene);
            draw.AddTo(record);
            screenDraws.Add(draw);
        }

        if (screenDraws.Count == 0) AddSky(record, scene.skybox);
        bool sceneChanged = !record.SameAs(pictureRecord);
        (bool, uint, int, int) sceneKey = (direct, sceneTarget.Id, sw, sh);
        PixelRect sceneDirty = !sceneChanged ? PixelRect.Empty
            : pictureRecord.IsEmpty || sceneKey != pictureTarget ? PixelRect.Whole(sw, sh)
            : PictureChanged(sw, sh);
        if (sceneChanged)
        {
            record.CopyTo(pictureRecord);
            pictureTarget = sceneKey;
        }

        if (!direct && sceneChanged)
        {
            Raylib.BeginTextureMode(picture.Target);
            for (int b = 0, boxes = BeginDirty(sceneDirty, sw, sh); b < boxes; b++)
            {
                ClipTo(sceneDirty, b, boxes);
                DrawScene(scene, sw, sh);
            }

            EndDirty();
            Raylib.EndTextureMode();
            KeepPictureDraw();
            pictureStamp++;
            PicturesDrawn++;
        }

        Split.EndScene();

        // The buffer: the 3D picture and the UI over it.
        uiRecord.Clear();
        ui.Build(canvases, height, uiRecord);
        record.Clear();
        record.Add(direct ? 1 : 0);
        record.Add(buffer.Id);
        record.Add(width);
        record.Add(height);
        record.Add(direct ? 0 : pictureStamp);
        record.Add(uiRecord.Bytes);
        bool uiChanged = !record.SameAs(bufferRecord);
        if (uiChanged || (direct && sceneChanged))
        {
            PixelRect dirty = direct ? sceneDirty : sceneDirty.Scaled((float)width / sw, (float)height / sh).Grown(2, width, height);
            if (uiChanged)
            {
                if (bufferRecord.IsEmpty || bufferSize != (buffer.Id, width, height) || !ui.Changed(height, out PixelRect uiDirty)) dirty = PixelRect.Whole(width, height);
                else dirty.Add(uiDirty);
            }

            Raylib.BeginTextureMode(buffer);
            for (int b = 0, boxes = BeginDirty(dirty, width, height); b < boxes; b++)
            {
                ClipTo(dirty, b, boxes);
                if (direct)
                {
                    DrawScene(scene, sw, sh);
                }
                else
                {
                    // The picture's pixels as they are, alpha included, as if the cameras had drawn into the buffer.
                    Rlgl.DisableColorBlend();
                    picture.Present(new GumLab.Desktop.Input.ViewRect(0f, 0f, width, height));
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }

                Split.EndScene();
                ui.Flush();
                Split.EndUi();
            }

            EndDirty();
            Raylib.EndTextureMode();
            if (direct && sceneChanged) KeepPictureDraw();
            record.CopyTo(bufferRecord);
            ui.Keep();
            bufferSize = (buffer.Id, width, height);
            PicturesDrawn++;
        }

        Split.EndUi();
    }

    /// <summary>The screen's cameras in their order (the first clears the target), or the sky when there is none.</summary>
    private void DrawScene(Scene scene, int width, int height)
    {
        if (screenDraws.Count == 0) ClearWithSky(scene.skybox, RlColor.Black, width, height);
        for (int i = 0; i < screenDraws.Count; i++) DrawCamera(screenDraws[i], width, height, clear: i == 0, scene);
    }

    /// <summary>
    /// Something was drawn over the buffer after the render (the demo's label): the next frame draws the buffer whole
    /// again rather than keep it. The 3D picture is forgotten too, since at the buffer's own size it is drawn into the
    /// buffer itself; the shadow map is kept.
    /// </summary>
    public void BufferDrawnOver()
    {
        pictureRecord.Clear();
        bufferRecord.Clear();
        pictureDrawnValid = false;
    }

    /// <summary>Forgets what every picture was drawn from: the next frame draws them all whole.</summary>
    public void ForgetPictures()
    {
        targetStates.Clear();
        pictureRecord.Clear();
        bufferRecord.Clear();
        pictureDrawnValid = false;
        pictureShadowValid = false;
    }

    /// <summary>Tells the camera's listeners; a failing listener is logged and the frame goes on.</summary>
    private static void NotifyRendered(Camera cam)
    {
        try
        {
            cam.NotifyRendered();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private CameraDraw TakeDraw()
    {
        if (drawPool.Count == 0) return new CameraDraw();
        CameraDraw d = drawPool[^1];
        drawPool.RemoveAt(drawPool.Count - 1);
        return d;
    }

    private void ReleaseScreenDraws()
    {
        foreach (CameraDraw d in screenDraws) drawPool.Add(d);
        screenDraws.Clear();
    }

    // ---- scene walk ----

    private void Collect(Scene scene)
    {
        renderers.Clear();
        effects.Clear();
        lights.Clear();
        canvases.Clear();
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        go.GetComponents(components);
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.enabled && r.mesh != PrimitiveMesh.None:
                    renderers.Add(r);
                    break;
                case LineRenderer line when line.enabled:
                    effects.Add(line);
                    break;
                case ParticleSystemRenderer particles when particles.enabled:
                    effects.Add(particles);
                    break;
                case Light l when l.enabled:
                    lights.Add(l);
                    break;
                case Canvas c when c.enabled:
                    canvases.Add(c);
                    break;
            }
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject);
    }

    private void SortCameras()
    {
        cameras.Clear();
        IReadOnlyList<Camera> all = Camera.allCameras;
        for (int i = 0; i < all.Count; i++)
        {
            Camera c = all[i];
            if (!c.Exists() || !c.isActiveAndEnabled) continue;
            // Insertion keeps cameras of equal depth in enable order.
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > c.depth) at--;
            cameras.Insert(at, c);
        }
    }

    // ---- one camera ----

    /// <summary>What one camera draws into a target, worked out before anything is drawn (and recorded).</summary>
    private sealed class CameraDraw
    {
        public Camera? Camera;
        public bool ShadowPass;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public CameraClearFlags ClearFlags;
        public RlColor Background;
        public LitPass Pass;
        public readonly InstanceList<CasterInstance> Casters = new();
        public readonly InstanceList<LitInstance> Opaque = new();
        public readonly InstanceList<LitInstance> Transparent = new();
        public readonly EffectBatch Effects = new();
        // The sky the camera clears with (compared by identity and version).
        public EngineMaterial? Sky;
        public int SkyVersion;
        // What the shadow map the pass samples was drawn from.
        public FrameRecord? ShadowSource;
        public TargetState? ShadowState;

        public void CopyFrom(CameraDraw other)
        {
            Camera = other.Camera;
            ShadowPass = other.ShadowPass;
            View = other.View;
            Projection = other.Projection;
            ClearFlags = other.ClearFlags;
            Background = other.Background;
            Pass = other.Pass;
            Sky = other.Sky;
            SkyVersion = other.SkyVersion;
            ShadowSource = null;
            ShadowState = null;
            Casters.CopyFrom(other.Casters);
            Opaque.CopyFrom(other.Opaque);
            Transparent.CopyFrom(other.Transparent);
            Effects.CopyFrom(other.Effects);
        }

        /// <summary>Same camera, matrices, clearing and pass values (the instances aside).</summary>
        public bool SameSetting(CameraDraw other)
        {
            LitPass a = Pass, b = other.Pass;
            a.ShadowTexture = b.ShadowTexture = 0;
            return ReferenceEquals(Camera, other.Camera) && ShadowPass == other.ShadowPass && View == other.View && Projection == other.Projection
                && ClearFlags == other.ClearFlags && Background.Equals(other.Background) && ReferenceEquals(Sky, other.Sky) && SkyVersion == other.SkyVersion
                && System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<LitPass>(in a)).SequenceEqual(
                    System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<LitPass>(in b)));
        }

        public void AddTo(FrameRecord r)
        {
            r.Add(ShadowPass ? 1 : 0);
            r.Add(View);
            r.Add(Projection);
            r.Add((int)ClearFlags);
            r.Add(Background);
            r.Add(Sky is null ? 0 : RuntimeHelpers.GetHashCode(Sky));
            r.Add(SkyVersion);
            if (ShadowPass)
            {
                Add(r, Casters);
                return;
            }

            LitPass pass = Pass;
            // The shadow map is named by what it shows, not by which of two buffers holds it.
            pass.ShadowTexture = 0;
            r.Add(pass);
            if (ShadowSource is not null) r.Add(ShadowSource.Bytes);
            Add(r, Opaque);
            Add(r, Transparent);
            Effects.AddTo(r);
        }

        private static void Add<T>(FrameRecord r, InstanceList<T> list) where T : unmanaged
        {
            r.Add(list.Count);
            foreach (InstanceList<T>.Run run in list.Runs) r.Add(run);
            r.Add(list.Data);
        }
    }

    // Keys put the small, near meshes (the characters' spheres and capsules) before the stage's blocks and planes: drawn
    // first, they hide what lies behind them before it is shaded.
    private static readonly PrimitiveMesh[] DrawOrder =
    [
        PrimitiveMesh.None, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone,
        PrimitiveMesh.Quad, PrimitiveMesh.Cube, PrimitiveMesh.Plane,
    ];

    private static readonly int[] RankOf = Ranks();

    private static int[] Ranks()
    {
        int[] ranks = new int[MeshKinds];
        for (int i = 0; i < DrawOrder.Length; i++) ranks[(int)DrawOrder[i]] = i;
        return ranks;
    }

    private static int Key(PrimitiveMesh mesh, int detail, bool mirrored) => (RankOf[(int)mesh] * MeshCache.DETAIL_LEVELS + detail) * 2 + (mirrored ? 1 : 0);

    private void Prepare(CameraDraw draw, Camera cam, int width, int height, bool shadowPass, Scene scene)
    {
        draw.Camera = cam;
        draw.ShadowPass = shadowPass;
        draw.View = cam.worldToCameraMatrix;
        draw.Projection = GL.GetGPUProjectionMatrix(cam.projectionMatrix, true);
        draw.ClearFlags = cam.clearFlags;
        draw.Background = UiPainter.ToRaylib(cam.backgroundColor);
        draw.Sky = !shadowPass && cam.clearFlags == CameraClearFlags.Skybox && SkyProgram.IsSky(scene.skybox) ? scene.skybox : null;
        draw.SkyVersion = draw.Sky?.Version ?? 0;
        draw.ShadowSource = null;
        draw.ShadowState = null;
        draw.Casters.Clear();
        draw.Opaque.Clear();
        draw.Transparent.Clear();
        draw.Effects.Clear();
        ExtractPlanes(draw.View * draw.Projection);
        orthographicView = cam.orthographic;
        eyePosition = cam.transform.position;
        // Pixels covered by one world unit: at unit distance for perspective views.
        pixelsPerUnit = cam.orthographic
            ? height * 0.5f / MathF.Max(1e-4f, cam.orthographicSize)
            : height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        if (shadowPass) PrepareCasters(draw, cam);
        else PrepareLit(draw, cam);
    }

    private void PrepareCasters(CameraDraw draw, Camera cam)
    {
        int mask = cam.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.shadowCastingMode == ShadowCastingMode.Off || (mask & (1 << r.gameObject.layer)) == 0) continue;
            Matrix4x4 model = r.MeshToWorld;
            // Casters are drawn coarse: the shadow's soft edge hides the facets.
            if (!Visible(model, r.mesh, out _)) continue;
            draw.Casters.Add(Key(r.mesh, 0, model.GetDeterminant() < 0f), new CasterInstance { Model = model });
        }

        draw.Casters.GroupByKey(KeyCount);
    }

    private void PrepareLit(CameraDraw draw, Camera cam)
    {
        draw.Pass = ScenePass(cam, out draw.ShadowSource, out draw.ShadowState);
        transparent.Clear();
        int mask = cam.cullingMask;
        Vector3 eye = cam.transform.position;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || (mask & (1 << r.gameObject.layer)) == 0) continue;
            Matrix4x4 model = r.MeshToWorld;
            if (!Visible(model, r.mesh, out int detail)) continue;
            bool mirrored = model.GetDeterminant() < 0f;
            IReadOnlyList<EngineMaterial?> materials = r.DrawMaterials;
            for (int m = 0; m < materials.Count; m++)
            {
                EngineMaterial? material = materials[m];
                if (material is null) continue;
                MaterialBlock block = MaterialBlock.For(material);
                if (block.Transparent)
                {
                    transparent.Add((r, m, Vector3.DistanceSquared(eye, model.Translation), detail));
                    continue;
                }

                draw.Opaque.Add(Key(r.mesh, detail, mirrored), block.Instance(model, r.receiveShadows));
            }
        }

        draw.Opaque.GroupByKey(KeyCount);
        if (transparent.Count > 0)
        {
            transparent.Sort(FarthestFirst);
            foreach ((MeshRenderer r, int m, _, int detail) in transparent)
            {
                Matrix4x4 model = r.MeshToWorld;
                MaterialBlock block = MaterialBlock.For(r.DrawMaterials[m]!);
                draw.Transparent.Add(Key(r.mesh, detail, model.GetDeterminant() < 0f), block.Instance(model, r.receiveShadows));
            }
        }

        draw.Transparent.TakeRuns();
        effects.Build(cam, draw.Effects);
    }

    private LitPass ScenePass(Camera cam, out FrameRecord? shadowSource, out TargetState? shadowState)
    {
        shadowState = null;
        var pass = new LitPass { ToLight = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.45f)), LightColor = Vector3.One };
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.type != LightType.Directional) continue;
            pass.ToLight = -l.transform.forward;
            pass.LightColor = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }

        GumLab.Engine.Color ambient = RenderSettings.ambientLight;
        pass.Ambient = new Vector3(ambient.r, ambient.g, ambient.b);
        pass.Eye = cam.transform.position;
        shadowSource = null;

        GumLab.Engine.Texture? shadowTexture = GumLab.Engine.Shader.GetGlobalTexture(ShadowGlobals.Texture);
        float amount = GumLab.Engine.Shader.GetGlobalFloat(ShadowGlobals.Amount);
        if (amount <= 0f || !textures.TryGetTexture(shadowTexture, out Raylib_cs.Texture2D gpuShadow)) return pass;

        pass.ShadowOn = 1;
        pass.ShadowTexture = gpuShadow.Id;
        pass.ShadowTexel = new Vector2(1f / gpuShadow.Width, 1f / gpuShadow.Height);
        pass.ShadowColor = GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Color);
        pass.ShadowAmount = amount;
        pass.ShadowAreaFade = GumLab.Engine.Shader.GetGlobalFloat(ShadowGlobals.AreaFade);
        pass.ShadowMatrix0 = GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix0);
        pass.ShadowMatrix1 = GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix1);
        pass.ShadowMatrix2 = GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix2);
        pass.ShadowMatrix3 = GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix3);
        if (shadowTexture is EngineRenderTexture rt && targetStates.TryGetValue(rt, out TargetState? source))
        {
            shadowSource = source.Record;
            shadowState = source;
        }
        else
        {
            // An image: its pixels are named by its version.
            pass.ShadowTexture = (uint)((shadowTexture as GumLab.Engine.Texture2D)?.Version ?? 0) + 1u;
            shadowSource = null;
        }

        return pass;
    }

    private static void AddSky(FrameRecord r, EngineMaterial? skybox)
    {
        r.Add(skybox is null ? 0 : RuntimeHelpers.GetHashCode(skybox));
        r.Add(skybox?.Version ?? 0);
    }

    /// <summary>Draws what <see cref="Prepare"/> worked out into the target in texture mode.</summary>
    private void DrawCamera(CameraDraw draw, int width, int height, bool clear, Scene scene)
    {
        Camera cam = draw.Camera!;
        // The first camera of a target always clears it; later ones clear as their flags say.
        if (draw.ShadowPass) Raylib.ClearBackground(RlColor.White);
        else if (clear || cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) ClearFor(cam, scene, width, height);
        else if (cam.clearFlags == CameraClearFlags.Depth) ClearDepthOnly();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(draw.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(draw.View));
        Rlgl.EnableDepthTest();

        Matrix4x4 viewProjection = draw.View * draw.Projection;
        if (draw.ShadowPass) DrawCasters(draw, viewProjection, width, height);
        else DrawLit(draw, viewProjection, width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void ClearFor(Camera cam, Scene scene, int width, int height)
    {
        RlColor background = UiPainter.ToRaylib(cam.backgroundColor);
        if (cam.clearFlags == CameraClearFlags.Skybox) ClearWithSky(scene.skybox, background, width, height);
        else Raylib.ClearBackground(background);
    }

    /// <summary>A camera drawn over another one keeps its colours and starts a fresh depth buffer.</summary>
    private static void ClearDepthOnly()
    {
        // The colour mask also holds back the clear of the colour buffer.
        Rlgl.ColorMask(false, false, false, false);
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.ColorMask(true, true, true, true);
    }

    private void ClearWithSky(EngineMaterial? skybox, RlColor fallback, int width, int height)
    {
        Raylib.ClearBackground(fallback);
        if (SkyProgram.IsSky(skybox))
        {
            sky.Draw(skybox!, width, height);
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void DrawCasters(CameraDraw draw, Matrix4x4 viewProjection, int width, int height)
    {
        InstanceList<CasterInstance> list = Within(draw.Casters, casterScratch, viewProjection, width, height);
        if (list.Count == 0) return;
        casterInstances.Upload(list.Data);
        caster.Begin(viewProjection);
        foreach (InstanceList<CasterInstance>.Run run in list.Runs)
        {
            // Thin casters (planes, quads) darken from both faces; the closed, convex ones need only the faces turned to
            // the light, which are nearer to it than the others (the same depths, half the triangles to fill).
            PrimitiveMesh kind = KindOf(run.Key);
            bool thin = kind is PrimitiveMesh.Plane or PrimitiveMesh.Quad;
            if (thin) Rlgl.DisableBackfaceCulling();
            else if ((run.Key & 1) != 0) Rlgl.SetCullFace(CULL_FRONT);
            casterInstances.Draw(MeshOf(run.Key), run.Start, run.Count, sizeof(CasterInstance), CasterInstance.VECTORS);
            if (thin) Rlgl.EnableBackfaceCulling();
            else if ((run.Key & 1) != 0) Rlgl.SetCullFace(CULL_BACK);
            DrawCalls++;
        }

        caster.End();
    }

    private void DrawLit(CameraDraw draw, Matrix4x4 viewProjection, int width, int height)
    {
        InstanceList<LitInstance> opaque = Within(draw.Opaque, opaqueScratch, viewProjection, width, height);
        InstanceList<LitInstance> see = Within(draw.Transparent, transparentScratch, viewProjection, width, height);
        if (opaque.Count > 0 || see.Count > 0)
        {
            lit.Begin(draw.Pass, viewProjection);
            DrawRuns(opaque, opaqueInstances);
            if (see.Count > 0)
            {
                Rlgl.DisableDepthMask();
                DrawRuns(see, transparentInstances);
                Rlgl.EnableDepthMask();
            }

            lit.End();
        }

        effects.Draw(draw.Effects);
    }

    private void DrawRuns(InstanceList<LitInstance> list, InstanceBuffer buffer)
    {
        if (list.Count == 0) return;
        buffer.Upload(list.Data);
        foreach (InstanceList<LitInstance>.Run run in list.Runs)
        {
            bool mirrored = (run.Key & 1) != 0;
            if (mirrored) Rlgl.SetCullFace(CULL_FRONT);
            buffer.Draw(MeshOf(run.Key), run.Start, run.Count, sizeof(LitInstance), LitInstance.VECTORS);
            if (mirrored) Rlgl.SetCullFace(CULL_BACK);
            DrawCalls++;
        }
    }

    private readonly InstanceList<CasterInstance> casterScratch = new();
    private readonly InstanceList<LitInstance> opaqueScratch = new();
    private readonly InstanceList<LitInstance> transparentScratch = new();
    private PixelBox? clipBox;

    /// <summary>
    /// The instances of <paramref name="list"/> that reach the rectangle being drawn again (all of them when the whole
    /// target is drawn), in their order: the others would only be shaded to be cut away.
    /// </summary>
    private InstanceList<T> Within<T>(InstanceList<T> list, InstanceList<T> scratch, in Matrix4x4 viewProjection, int width, int height) where T : unmanaged
    {
        if (clipBox is not { } box) return list;
        scratch.Clear();
        ReadOnlySpan<T> data = list.Data;
        foreach (InstanceList<T>.Run run in list.Runs)
        {
            PrimitiveMesh mesh = KindOf(run.Key);
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                PixelRect at = PixelRect.Empty;
                if (Projection.AddInstance(ref at, viewProjection, ModelOf(data[i]), mesh, width, height))
                {
                    PixelBox b = at.Bounds;
                    if (at.IsEmpty || b.X1 < box.X0 || b.X0 > box.X1 || b.Y1 < box.Y0 || b.Y0 > box.Y1) continue;
                }

                scratch.Add(run.Key, data[i]);
            }
        }

        scratch.TakeRuns();
        return scratch;
    }

    private Mesh MeshOf(int key)
    {
        int detail = key / 2 % MeshCache.DETAIL_LEVELS;
        return meshes.Get(KindOf(key), detail);
    }

    // ---- parts drawn again ----

    /// <summary>
    /// Starts drawing <paramref name="dirty"/> of the current target: the number of rectangles to draw, each after
    /// <see cref="ClipTo"/> (one, unclipped, for the whole target).
    /// </summary>
    private int BeginDirty(in PixelRect dirty, int width, int height)
    {
        // Much of the target, or in many pieces: one whole pass costs less than drawing every mesh for each piece.
        clipping = !dirty.IsWhole(width, height) && dirty.Area * 2 < (long)width * height;
        clipBox = null;
        if (!clipping)
        {
            PixelsDrawn += (long)width * height;
            return 1;
        }

        PixelsDrawn += dirty.Area;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        return dirty.Count;
    }

    private bool clipping;

    /// <summary>Limits the drawing to the <paramref name="box"/>-th rectangle (nothing for the whole target).</summary>
    private void ClipTo(in PixelRect dirty, int box, int boxes)
    {
        if (!clipping || boxes == 0) return;
        Rlgl.DrawRenderBatchActive();
        PixelBox b = dirty[box];
        clipBox = b;
        Rlgl.Scissor(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
    }

    private void EndDirty()
    {
        clipBox = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The pixels of a render texture that differ between what <paramref name="before"/> drew and what <paramref name="now"/>
    /// draws: where the meshes that moved or changed were and are (the whole target when more than meshes changed).
    /// </summary>
    private static PixelRect Changed(CameraDraw before, CameraDraw now, int width, int height)
    {
        PixelRect whole = PixelRect.Whole(width, height);
        if (!now.SameSetting(before) || !now.Casters.SameRuns(before.Casters) || !now.Opaque.SameRuns(before.Opaque)
            || !now.Transparent.SameRuns(before.Transparent) || !now.Effects.Vertices.SequenceEqual(before.Effects.Vertices)) return whole;
        Matrix4x4 viewProjection = now.View * now.Projection;
        PixelRect dirty = PixelRect.Empty;
        if (!AddChanged(ref dirty, before.Casters, now.Casters, viewProjection, width, height)
            || !AddChanged(ref dirty, before.Opaque, now.Opaque, viewProjection, width, height)
            || !AddChanged(ref dirty, before.Transparent, now.Transparent, viewProjection, width, height)) return whole;
        // The soft shadow's taps and the coarse casters' facets reach a little beyond the bounds.
        return dirty.Grown(4, width, height);
    }

    /// <summary>
    /// The part of the 3D picture to draw again: where meshes and effects changed, and where the surfaces that take
    /// the projected shadow may have seen it change (the whole picture when more than that changed).
    /// </summary>
    private PixelRect PictureChanged(int width, int height)
    {
        PixelRect whole = PixelRect.Whole(width, height);
        if (screenDraws.Count != 1 || !pictureDrawnValid) return whole;
        CameraDraw before = pictureDrawn;
        CameraDraw now = screenDraws[0];
        if (!now.SameSetting(before) || !now.Opaque.SameRuns(before.Opaque) || !now.Transparent.SameRuns(before.Transparent)) return whole;
        Matrix4x4 viewProjection = now.View * now.Projection;
        PixelRect dirty = PixelRect.Empty;
        if (!AddChanged(ref dirty, before.Opaque, now.Opaque, viewProjection, width, height)
            || !AddChanged(ref dirty, before.Transparent, now.Transparent, viewProjection, width, height)) return whole;
        if (!now.Effects.Vertices.SequenceEqual(before.Effects.Vertices) || !EqualRuns(now.Effects, before.Effects))
        {
            if (!AddEffects(ref dirty, before.Effects, viewProjection, width, height) || !AddEffects(ref dirty, now.Effects, viewProjection, width, height)) return whole;
        }

        if (now.Pass.ShadowOn != 0)
        {
            if (now.ShadowState is not { } shadow || !pictureShadowValid) return whole;
            Matrix4x4 shadowViewProjection = shadow.Drawn.View * shadow.Drawn.Projection;
            if (shadowViewProjection != pictureShadowViewProjection || !shadow.Drawn.Casters.SameRuns(pictureShadowCasters)) return whole;
            PixelRect inMap = PixelRect.Empty;
            if (!AddChanged(ref inMap, pictureShadowCasters, shadow.Drawn.Casters, shadowViewProjection, shadow.Width, shadow.Height)) return whole;
            if (!inMap.IsEmpty && !AddShadowed(ref dirty, now, inMap.Grown(4, shadow.Width, shadow.Height), shadow, shadowViewProjection, viewProjection, width, height)) return whole;
        }

        return dirty.Grown(2, width, height);
    }

    private static bool EqualRuns(EffectBatch a, EffectBatch b)
    {
        if (a.Runs.Count != b.Runs.Count) return false;
        for (int i = 0; i < a.Runs.Count; i++)
        {
            if (a.Runs[i] != b.Runs[i]) return false;
        }

        return true;
    }

    private static bool AddEffects(ref PixelRect dirty, EffectBatch effects, in Matrix4x4 viewProjection, int width, int height)
    {
        if (!effects.Bounds(out Vector3 min, out Vector3 max)) return true;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return Projection.AddPoints(ref dirty, viewProjection, corners, width, height);
    }

    /// <summary>
    /// Adds the picture's pixels whose surfaces read the shadow map's <paramref name="inMap"/> texels: each surface that takes
    /// the shadow is cut to the column of the shadow camera's space over those texels, and what is left is seen by the camera.
    /// </summary>
    private static bool AddShadowed(ref PixelRect dirty, CameraDraw now, in PixelRect inMap, TargetState shadow, in Matrix4x4 shadowViewProjection,
        in Matrix4x4 viewProjection, int width, int height)
    {
        if (!Matrix4x4.Invert(shadowViewProjection, out Matrix4x4 toWorld)) return false;
        for (int i = 0; i < inMap.Count; i++)
        {
            PixelBox box = inMap[i];
            float x0 = box.X0 * 2f / shadow.Width - 1f, x1 = box.X1 * 2f / shadow.Width - 1f;
            float y0 = box.Y0 * 2f / shadow.Height - 1f, y1 = box.Y1 * 2f / shadow.Height - 1f;
            if (!AddShadowed(ref dirty, now.Opaque, x0, x1, y0, y1, shadowViewProjection, toWorld, viewProjection, width, height)
                || !AddShadowed(ref dirty, now.Transparent, x0, x1, y0, y1, shadowViewProjection, toWorld, viewProjection, width, height)) return false;
        }

        return true;
    }

    private static bool AddShadowed(ref PixelRect dirty, InstanceList<LitInstance> list, float x0, float x1, float y0, float y1,
        in Matrix4x4 shadowViewProjection, in Matrix4x4 toWorld, in Matrix4x4 viewProjection, int width, int height)
    {
        ReadOnlySpan<LitInstance> data = list.Data;
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<Vector3> clipped = stackalloc Vector3[48];
        foreach (InstanceList<LitInstance>.Run run in list.Runs)
        {
            PrimitiveMesh mesh = KindOf(run.Key);
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                // Only surfaces that take the shadow see it change.
                if (data[i].Emission.W < 0.5f) continue;
                Projection.Corners(data[i].Model, mesh, corners);
                float bx0 = float.MaxValue, bx1 = float.MinValue, by0 = float.MaxValue, by1 = float.MinValue;
                for (int c = 0; c < 8; c++)
                {
                    Vector4 clip = Vector4.Transform(new Vector4(corners[c], 1f), shadowViewProjection);
                    if (clip.W <= 1e-5f) return false;
                    corners[c] = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
                    bx0 = MathF.Min(bx0, corners[c].X);
                    bx1 = MathF.Max(bx1, corners[c].X);
                    by0 = MathF.Min(by0, corners[c].Y);
                    by1 = MathF.Max(by1, corners[c].Y);
                }

                if (bx1 < x0 || bx0 > x1 || by1 < y0 || by0 > y1) continue;
                int n = Projection.ClipToColumn(corners, x0, x1, y0, y1, clipped);
                for (int k = 0; k < n; k++)
                {
                    Vector4 world = Vector4.Transform(new Vector4(clipped[k], 1f), toWorld);
                    if (MathF.Abs(world.W) < 1e-8f) return false;
                    clipped[k] = new Vector3(world.X, world.Y, world.Z) / world.W;
                }

                if (!Projection.AddPoints(ref dirty, viewProjection, clipped[..n], width, height)) return false;
            }
        }

        return true;
    }

    /// <summary>Adds where the instances that differ between two lists of the same runs were and are.</summary>
    private static bool AddChanged<T>(ref PixelRect dirty, InstanceList<T> before, InstanceList<T> now, in Matrix4x4 viewProjection, int width, int height)
        where T : unmanaged
    {
        ReadOnlySpan<T> a = before.Data;
        ReadOnlySpan<T> b = now.Data;
        foreach (InstanceList<T>.Run run in now.Runs)
        {
            PrimitiveMesh mesh = KindOf(run.Key);
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                if (System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.Slice(i, 1)).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b.Slice(i, 1)))) continue;
                if (!Projection.AddInstance(ref dirty, viewProjection, ModelOf(a[i]), mesh, width, height)
                    || !Projection.AddInstance(ref dirty, viewProjection, ModelOf(b[i]), mesh, width, height)) return false;
            }
        }

        return true;
    }

    /// <summary>The model matrix an instance starts with (both kinds of instance do).</summary>
    private static Matrix4x4 ModelOf<T>(in T instance) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.Read<Matrix4x4>(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in instance)));

    private static PrimitiveMesh KindOf(int key) => DrawOrder[key / 2 / MeshCache.DETAIL_LEVELS];

    /// <summary>Keeps what the 3D picture was just drawn from, to compare the next frame with.</summary>
    private void KeepPictureDraw()
    {
        pictureDrawnValid = screenDraws.Count == 1;
        pictureShadowValid = false;
        if (!pictureDrawnValid) return;
        CameraDraw now = screenDraws[0];
        pictureDrawn.CopyFrom(now);
        if (now.ShadowState is { } shadow)
        {
            pictureShadowCasters.CopyFrom(shadow.Drawn.Casters);
            pictureShadowViewProjection = shadow.Drawn.View * shadow.Drawn.Projection;
            pictureShadowValid = true;
        }
    }

    // ---- culling ----

    private void ExtractPlanes(Matrix4x4 vp)
    {
        // Row-vector clip = p × VP: column j of VP gives clip component j.
        var x = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var y = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var z = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var w = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = Normalized(w + x);
        planes[1] = Normalized(w - x);
        planes[2] = Normalized(w + y);
        planes[3] = Normalized(w - y);
        planes[4] = Normalized(w + z);
        planes[5] = Normalized(w - z);
    }

    private static Vector4 Normalized(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 1e-8f ? p / length : p;
    }

    /// <summary>Frustum test of the mesh's bounding sphere; <paramref name="detail"/> is the level of detail for its size on screen.</summary>
    private bool Visible(in Matrix4x4 model, PrimitiveMesh mesh, out int detail)
    {
        Vector3 center = model.Translation;
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float radius = MeshCache.BoundingRadius(mesh) * MathF.Max(sx, MathF.Max(sy, sz));
        detail = 0;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }

        float pixelRadius = orthographicView
            ? radius * pixelsPerUnit
            : radius * pixelsPerUnit / MathF.Max(0.01f, Vector3.Distance(center, eyePosition));
        detail = MeshCache.DetailFor(pixelRadius);
        return true;
    }

    public void Dispose()
    {
        picture.Dispose();
        casterInstances.Dispose();
        opaqueInstances.Dispose();
        transparentInstances.Dispose();
        ui.Dispose();
        effects.Dispose();
        sky.Dispose();
        caster.Dispose();
        lit.Dispose();
        textures.Dispose();
        meshes.Dispose();
    }
}
