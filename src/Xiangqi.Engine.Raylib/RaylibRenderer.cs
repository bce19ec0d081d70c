using System.Diagnostics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Draws a frame of the host's scene with raylib: the 3D pass through the main camera (meshes, world
/// canvases, particles), then the screen canvases. Drawing only reads the scene. GPU resources are made
/// on the first frame, so the renderer can be built before the window opens.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly Light DefaultLight = new();

    private GpuResources? gpu;
    private string? capturePath;
    private string? captureError;

    public void Render(Host host)
    {
        var resources = gpu ??= new GpuResources(host.Resources, host.Log);
        var start = Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        var camera = host.MainCamera;
        Rl.ClearBackground(UiColors.ToRaylib(camera?.Background ?? Color.Black));
        if (camera is not null)
        {
            resources.ScreenCanvases.MaskOpaquePanels(host);
            Draw3D(host, camera, resources);
        }

        var sceneDone = Stopwatch.GetTimestamp();
        resources.ScreenCanvases.Draw(host);
        Rlgl.DrawRenderBatchActive();
        var screenDone = Stopwatch.GetTimestamp();
        resources.Meshes.EndFrame();
        if (capturePath is { } path)
        {
            // What was drawn is still queued in raylib's batch until it is flushed.
            Rlgl.DrawRenderBatchActive();
            captureError = Capture(path);
            capturePath = null;
        }

        Rl.EndDrawing();
        LastFrame = new RenderTimings(
            Stopwatch.GetElapsedTime(start, sceneDone),
            Stopwatch.GetElapsedTime(sceneDone, screenDone),
            Stopwatch.GetElapsedTime(screenDone));
    }

    /// <summary>Where the last drawn frame's time went.</summary>
    public RenderTimings LastFrame { get; private set; }

    /// <summary>Draws the scene as it stands once more and saves the picture as a PNG file.</summary>
    /// <returns>None when it was saved, else why not.</returns>
    public string? SaveScreenshot(Host host, string path)
    {
        capturePath = path;
        captureError = "nothing was drawn";
        Render(host);
        return captureError;
    }

    public void Dispose()
    {
        gpu?.Dispose();
        gpu = null;
    }

    private static void Draw3D(Host host, Camera camera, GpuResources resources)
    {
        var view = FrameConversion.ToRaylibCamera(camera);
        var light = host.CurrentScene.FindObjectOfType<Light>() ?? DefaultLight;
        resources.Shader.SetLight(FrameConversion.ToRaylib(light.Direction), light.Color, light.Ambient, view.Position);

        var near = MathF.Max(camera.Near, 1e-3f);
        var far = MathF.Max(camera.Far, near * 2f);
        Rlgl.SetClipPlanes(near, far);
        Rl.BeginMode3D(view);
        // The camera's framing may shift the view off the window's centre: the projection is set again
        // from the sides of the view (raylib's own is centred).
        var (left, right, bottom, top) = FrameConversion.Frustum(camera, host.Screen.Size, near);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(left, right, bottom, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        resources.Meshes.BeginPass();
        // The z mirror turns every triangle's winding over: culling is off, and the mesh drawer
        // culls the far faces of closed meshes itself.
        Rlgl.DisableBackfaceCulling();
        resources.MeshPass.DrawOpaque(host, camera.Transform.Position);
        resources.Meshes.FlushAhead();
        resources.WorldCanvases.Draw(host, camera, light.Direction);
        resources.MeshPass.DrawSeeThrough();
        resources.Particles.Draw(host, view);
        Rlgl.DrawRenderBatchActive();
        resources.Meshes.EndDraws();
        resources.Meshes.FlushAhead();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
    }

    private static string? Capture(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }

        var image = Rl.LoadImageFromScreen();
        var saved = false;
        RaylibLogging.Quietly(() => saved = Rl.ExportImage(image, path));
        Rl.UnloadImage(image);
        return saved ? null : "the file could not be written";
    }

    /// <summary>Everything the renderer keeps on the GPU, made once the window's graphics context exists.</summary>
    private sealed class GpuResources : IDisposable
    {
        private readonly TextureCache spriteTextures;
        private readonly FontSet fonts;
        private readonly Texture2D contactShadow;
        private readonly Texture2D softDot;

        public GpuResources(Resources resources, Log log)
        {
            Shader = new LitShader(log);
            Meshes = new MeshDrawer(Shader, flushAhead: GlRenderer.IsSoftware(RaylibWindow.Renderer));
            MeshTextures = new TextureCache(log, TextureWrap.Repeat);
            MeshPass = new MeshPass(Meshes, MeshTextures);
            spriteTextures = new TextureCache(log, TextureWrap.Clamp);
            fonts = new FontSet(resources, log);
            contactShadow = RadialTexture(0.6f);
            softDot = RadialTexture(0f);
            var layouts = new TextLayoutCache(key => TextLayout.Lay(fonts.For(key.Bold), key.Text, key.FontSize, key.Area, key.Alignment));
            WorldCanvases = new WorldCanvasDrawer(Meshes, spriteTextures, fonts, layouts, contactShadow);
            ScreenCanvases = new ScreenCanvasDrawer(spriteTextures, fonts, layouts);
            Particles = new ParticleDrawer(spriteTextures, softDot);
        }

        public LitShader Shader { get; }

        public MeshDrawer Meshes { get; }

        public TextureCache MeshTextures { get; }

        public MeshPass MeshPass { get; }

        public WorldCanvasDrawer WorldCanvases { get; }

        public ScreenCanvasDrawer ScreenCanvases { get; }

        public ParticleDrawer Particles { get; }

        public void Dispose()
        {
            Meshes.Dispose();
            MeshTextures.Dispose();
            spriteTextures.Dispose();
            fonts.Dispose();
            Rl.UnloadTexture(contactShadow);
            Rl.UnloadTexture(softDot);
            Shader.Dispose();
        }

        /// <summary>A white round spot that is opaque up to <paramref name="solidShare"/> of its radius and fades out to its rim.</summary>
        private static Texture2D RadialTexture(float solidShare)
        {
            var image = Rl.GenImageGradientRadial(128, 128, solidShare, new RaylibColor(255, 255, 255, 255), new RaylibColor(255, 255, 255, 0));
            var texture = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}
