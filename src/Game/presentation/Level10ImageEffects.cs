using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Chapter 10's old-film look: the picture drained towards black and white by <see cref="intensity"/>,
/// a vignette, and a contrast that flickers in short random steps while <see cref="flicker"/> is on.
/// With reduced flashing the contrast holds still. At intensity 0 the picture is left untouched.
/// </summary>
public sealed class Level10ImageEffects : Component, IImageEffect
{
    public string effectShader = "BlackAndWhite";
    public float intensity;
    public float vignetteIntensity = 0.5f;
    public float vignetteSmoothness = 1f;
    public bool flicker;
    public Material? material;
    public float flickerDuration;
    public float targetContrast;
    public float prevContrast;
    public float currentContrast;
    public float flickerTimer;

    // Its own draws, so that the flicker never shifts the level's shared random sequence (ghosts, trees).
    private Rng random = new(1);

    public Material? ImageEffectPass => intensity == 0f ? null : material;

    protected override void Awake()
    {
        material = new Material(effectShader);
        random = new Rng(StableSeed(Object.Path));
        flickerDuration = random.Range(0.05f, 0.1f);
        targetContrast = random.Range(0f, 0.5f);
        prevContrast = currentContrast = random.Range(0f, 0.5f);
    }

    protected override void Update()
    {
        if (flicker && !FlashSafety.Reduced(Runtime))
        {
            if (flickerTimer <= flickerDuration)
            {
                currentContrast = prevContrast + ((targetContrast - prevContrast) * (flickerTimer / flickerDuration));
                flickerTimer += Time.deltaTime;
            }
            else
            {
                flickerTimer -= flickerDuration;
                prevContrast = currentContrast;
                flickerDuration = random.Range(0.03f, 0.06f);
                targetContrast = random.Range(0f, 0.5f);
            }
        }
        else
        {
            currentContrast = 0f;
        }
        if (material != null && intensity != 0f)
        {
            material.SetFloat("_bwBlend", intensity);
            material.SetFloat("_bwContrast", currentContrast);
            material.SetFloat("_vignetteIntensity", vignetteIntensity);
            material.SetFloat("_vignetteSmoothness", vignetteSmoothness);
        }
    }

    // FNV-1a: the same seed on every run (string hashes are randomised per process).
    private static int StableSeed(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }
        return (int)h;
    }
}
