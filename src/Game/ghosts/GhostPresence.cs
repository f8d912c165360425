using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// What the ghost shows and sounds like beside its hunting: the wail as it comes out, the colour its
/// sprites flash towards while it stands in light, and the animator's "InLight" switch that plays the
/// flicker clip meanwhile.
/// </summary>
public sealed class GhostPresence : Component
{
    public const string InLightParameter = "InLight";
    public const string FlashColorProperty = ContentNames.ShaderProperties.FlashColor;

    public Ghost? ghost;
    public AudioSource? source;
    public AudioClip? wakeSound;
    public Color flashColor = new(0.85f, 0.95f, 1f, 1f);

    private Animator? anim;
    private bool wailed;
    private bool inLight;
    private bool coloured;

    protected override void Awake()
    {
        ghost ??= GetComponent<Ghost>();
        source ??= GetComponent<AudioSource>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (ghost is null || ghost.readyToDie)
        {
            return;
        }
        if (!coloured && ghost.spriteRenderer.Length > 0)
        {
            // Each sprite gets its own copy of the flash material, so one ghost's flash is its own.
            foreach (var r in ghost.spriteRenderer)
            {
                r.material?.SetColor(FlashColorProperty, flashColor);
            }
            coloured = true;
        }
        if (ghost.awake && !wailed)
        {
            wailed = true;
            source?.PlayOneShot(wakeSound);
        }
        // The flicker clip strobes the ghost's alpha: none of it with reduced flashing.
        var lit = ghost.awake && !ghost.teleporting && ghost.lightTimer > 0f && !Core.FlashLimit.Reduced(Runtime);
        if (lit != inLight)
        {
            inLight = lit;
            anim?.SetBool(InLightParameter, lit);
        }
    }
}
