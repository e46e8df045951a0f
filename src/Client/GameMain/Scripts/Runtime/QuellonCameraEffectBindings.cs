using Engine;
using Engine.Rendering;

/// <summary>
/// Which camera gets the arena look (perimeter, refraction, bloom and composite) and which gets the
/// final picture pass, with their materials and the two bloom parameters. One set per engine run; the
/// downloaded game code binds and unbinds, the camera effects feature and its passes read.
/// The references own nothing: a destroyed camera or material stays referenced until it is unbound
/// or replaced, and the readers treat it as absent.
/// </summary>
public static class QuellonCameraEffectBindings
{
    private const string FullscreenKeyword = "QUELLON_FULLSCREEN_TRIANGLE";

    /// <summary>The camera that gets the final picture pass.</summary>
    internal static Camera? PresentationCamera => Run.PresentationCamera;

    /// <summary>The material of the final picture pass.</summary>
    internal static Material? PresentationMaterial => Run.PresentationMaterial;

    /// <summary>The camera that gets the arena passes.</summary>
    internal static Camera? ArenaCamera => Run.ArenaCamera;

    /// <summary>The material of the perimeter, bloom and composite passes.</summary>
    internal static Material? ArenaMaterial => Run.ArenaMaterial;

    /// <summary>Largest dimension of bloom level 0, in pixels (which is at most half the camera size anyway).</summary>
    internal static int BloomLimit => Run.BloomLimit;

    /// <summary>A bias added to the bloom level count.</summary>
    internal static float BloomDiffusion => Run.BloomDiffusion;

    /// <summary>Makes the camera and material the presentation binding, replacing the earlier one.</summary>
    /// <exception cref="ArgumentNullException">The material is missing or destroyed; nothing changes.</exception>
    public static void BindPresentation(Camera? camera, Material? material)
    {
        EnableFullscreen(material);
        var run = Run;
        run.PresentationCamera = camera;
        run.PresentationMaterial = material;
    }

    /// <summary>Clears the presentation binding if <paramref name="camera"/> is the bound camera (a destroyed one equals none).</summary>
    public static void UnbindPresentation(Camera? camera)
    {
        var run = Run;
        if (camera != run.PresentationCamera) return;
        run.PresentationCamera = null;
        run.PresentationMaterial = null;
    }

    /// <summary>Makes the camera, material and bloom parameters the arena binding, replacing the earlier one.</summary>
    /// <exception cref="ArgumentNullException">The material is missing or destroyed; nothing changes.</exception>
    public static void BindArena(Camera? camera, Material? material, int maximumDimension, float diffusion)
    {
        EnableFullscreen(material);
        var run = Run;
        run.ArenaCamera = camera;
        run.ArenaMaterial = material;
        run.BloomLimit = maximumDimension;
        run.BloomDiffusion = diffusion;
    }

    /// <summary>Clears the arena camera and material if <paramref name="camera"/> is the bound camera; the bloom values stay.</summary>
    public static void UnbindArena(Camera? camera)
    {
        var run = Run;
        if (camera != run.ArenaCamera) return;
        run.ArenaCamera = null;
        run.ArenaMaterial = null;
    }

    private static Bindings Run => EngineRuntime.RequireCurrent().Services.Get<Bindings>();

    // Every draw of the bound materials is one triangle the vertex stage makes from the vertex index.
    private static void EnableFullscreen(Material? material)
    {
        if (!EngineObject.IsAlive(material)) throw new ArgumentNullException(nameof(material), "A camera effect binding needs a live material.");
        material!.EnableKeyword(FullscreenKeyword);
    }

    /// <summary>The run's bindings; none at start.</summary>
    private sealed class Bindings
    {
        public Camera? PresentationCamera { get; set; }
        public Material? PresentationMaterial { get; set; }
        public Camera? ArenaCamera { get; set; }
        public Material? ArenaMaterial { get; set; }
        public int BloomLimit { get; set; }
        public float BloomDiffusion { get; set; }
    }
}
