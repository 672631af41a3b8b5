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
/// matrices go to raylib unchanged apart from raylib's column-vector layout (a transpose).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;

    private readonly MeshCache meshes = new();
    private readonly GpuTextures textures = new();
    private readonly LitProgram lit = new();
    private readonly CasterProgram caster = new();
    private readonly SkyProgram sky = new();
    private readonly UiPainter ui;
    private readonly EffectPainter effects = new();
    // The supersampled (or rescaled) 3D picture, filtered down into the buffer: bilinear filtering averages each 2 × 2
    // block exactly at a scale of 2, and near enough at √2.
    private readonly RenderBuffer supersampled = new();

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Component> components = new();
    private readonly List<TransparentDraw> transparent = new();
    private readonly Vector4[] planes = new Vector4[6];
    private bool orthographicView;
    private float pixelsPerUnit;
    private Vector3 eyePosition;

    private readonly record struct TransparentDraw(MeshRenderer Renderer, MaterialBlock Block, float Distance, int Detail);

    private static readonly Comparison<TransparentDraw> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer() => ui = new UiPainter(textures);

    /// <summary>Where the last frame's render went (measured only when asked).</summary>
    public RenderSplit Split { get; } = new();

    /// <summary>Mesh draw calls of the last frame, shadow and lit passes together.</summary>
    public int DrawCalls { get; private set; }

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
        Split.Begin();
        Quality = RenderQuality.Of(GraphicsSettings.renderPipelineAsset);
        Collect(scene);
        SortCameras();

        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            EngineRenderTexture? target = cam.targetTexture;
            if (target is null) continue;
            int side = cam.rendersShadowDepth ? Quality.ShadowMapSize : 0;
            int tw = side > 0 ? side : target.width;
            int th = side > 0 ? side : target.height;
            RenderCamera(cam, textures.GetTarget(target, tw, th), tw, th, clear: true, cam.rendersShadowDepth, scene);
            if (cam.rendersShadowDepth) ShadowMapSize = tw;
            target.LastRenderedFrame = Time.frameCount;
            NotifyRendered(cam);
        }

        Split.EndShadow();
        (int sw, int sh) = Quality.SceneSize(width, height);
        SceneSize = (sw, sh);
        bool scaled = sw != width || sh != height;
        if (scaled) supersampled.Ensure(sw, sh);
        RenderTexture2D sceneTarget = scaled ? supersampled.Target : buffer;

        bool cleared = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            if (cam.targetTexture is not null) continue;
            RenderCamera(cam, sceneTarget, sw, sh, clear: !cleared, shadowPass: false, scene);
            cleared = true;
            NotifyRendered(cam);
        }

        Raylib.BeginTextureMode(buffer);
        if (!cleared) ClearWithSky(scene.skybox, RlColor.Black, width, height);
        else if (scaled) supersampled.Present(new GumLab.Desktop.Input.ViewRect(0f, 0f, width, height));
        Split.EndScene();
        ui.Draw(canvases, height);
        Raylib.EndTextureMode();
        Split.EndUi();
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

    private void RenderCamera(Camera cam, RenderTexture2D target, int width, int height, bool clear, bool shadowPass, Scene scene)
    {
        Raylib.BeginTextureMode(target);
        // The first camera of a target always clears it; later ones clear as their flags say.
        if (shadowPass) Raylib.ClearBackground(RlColor.White);
        else if (clear || cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) ClearFor(cam, scene, width, height);
        else if (cam.clearFlags == CameraClearFlags.Depth) ClearDepthOnly();

        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 projection = GL.GetGPUProjectionMatrix(cam.projectionMatrix, true);
        ExtractPlanes(view * projection);
        orthographicView = cam.orthographic;
        eyePosition = cam.transform.position;
        // Pixels covered by one world unit: at unit distance for perspective views.
        pixelsPerUnit = cam.orthographic
            ? height * 0.5f / MathF.Max(1e-4f, cam.orthographicSize)
            : height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        if (shadowPass) DrawCasters(cam);
        else DrawLit(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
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

    private void DrawCasters(Camera cam)
    {
        // Both faces: thin casters (planes, quads) must darken too; the receivers' bias absorbs the rest.
        Rlgl.DisableBackfaceCulling();
        int mask = cam.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.shadowCastingMode == ShadowCastingMode.Off || (mask & (1 << r.gameObject.layer)) == 0) continue;
            Matrix4x4 model = r.MeshToWorld;
            // Casters are drawn coarse: the shadow's soft edge hides the facets.
            if (!Visible(model, r.mesh, out _)) continue;
            Raylib.DrawMesh(meshes.Get(r.mesh, 0), caster.Material, Matrix4x4.Transpose(model));
            DrawCalls++;
        }

        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLit(Camera cam)
    {
        SetSceneValues(cam);
        lit.BeginPass();
        transparent.Clear();
        int mask = cam.cullingMask;
        Vector3 eye = cam.transform.position;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || (mask & (1 << r.gameObject.layer)) == 0) continue;
            Matrix4x4 model = r.MeshToWorld;
            if (!Visible(model, r.mesh, out int detail)) continue;
            IReadOnlyList<EngineMaterial?> materials = r.DrawMaterials;
            for (int m = 0; m < materials.Count; m++)
            {
                EngineMaterial? material = materials[m];
                if (material is null) continue;
                MaterialBlock block = MaterialBlock.For(material);
                if (block.Transparent)
                {
                    transparent.Add(new TransparentDraw(r, block, Vector3.DistanceSquared(eye, model.Translation), detail));
                    continue;
                }

                DrawLitMesh(r, block, model, detail);
            }
        }

        if (transparent.Count > 0)
        {
            transparent.Sort(FarthestFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                TransparentDraw d = transparent[i];
                DrawLitMesh(d.Renderer, d.Block, d.Renderer.MeshToWorld, d.Detail);
            }

            Rlgl.EnableDepthMask();
        }

        effects.Draw(cam);
    }

    private void DrawLitMesh(MeshRenderer r, MaterialBlock block, Matrix4x4 model, int detail)
    {
        lit.SetMaterial(block, r.receiveShadows);
        bool mirrored = model.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CULL_FRONT);
        Raylib.DrawMesh(meshes.Get(r.mesh, detail), lit.Material, Matrix4x4.Transpose(model));
        if (mirrored) Rlgl.SetCullFace(CULL_BACK);
        DrawCalls++;
    }

    private void SetSceneValues(Camera cam)
    {
        Vector3 toLight = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.45f));
        Vector3 lightColor = Vector3.One;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.type != LightType.Directional) continue;
            toLight = -l.transform.forward;
            lightColor = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }

        GumLab.Engine.Color ambient = RenderSettings.ambientLight;
        lit.SetScene(toLight, lightColor, new Vector3(ambient.r, ambient.g, ambient.b), cam.transform.position);

        GumLab.Engine.Texture? shadowTexture = GumLab.Engine.Shader.GetGlobalTexture(ShadowGlobals.Texture);
        float amount = GumLab.Engine.Shader.GetGlobalFloat(ShadowGlobals.Amount);
        if (amount <= 0f || !textures.TryGetTexture(shadowTexture, out Raylib_cs.Texture2D gpuShadow))
        {
            lit.SetShadow(false, default, default, 0f, 0f, default, default, default, default);
            return;
        }

        lit.SetShadow(true, gpuShadow, GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Color), amount,
            GumLab.Engine.Shader.GetGlobalFloat(ShadowGlobals.AreaFade),
            GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix0),
            GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix1),
            GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix2),
            GumLab.Engine.Shader.GetGlobalVector(ShadowGlobals.Matrix3));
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
        supersampled.Dispose();
        ui.Dispose();
        effects.Dispose();
        sky.Dispose();
        caster.Dispose();
        lit.Dispose();
        textures.Dispose();
        meshes.Dispose();
    }
}
