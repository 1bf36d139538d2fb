namespace PageLife.Engine;

/// <summary>An image control: a sprite tinted by a colour and drawn with a renderer alpha that can cross-fade.</summary>
public class Image : Component
{
    private float fadeFrom;
    private float fadeTo;
    private float fadeDuration;
    private float fadeElapsed;
    private bool fading;

    /// <summary>The picture shown; none draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The tint.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The renderer alpha: the opacity the control is drawn with, 0 to 1.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsFading => fading;

    /// <summary>Sets the renderer alpha at once, ending any cross-fade.</summary>
    public void SetAlpha(float alpha)
    {
        Alpha = Math.Clamp(alpha, 0f, 1f);
        fading = false;
    }

    /// <summary>Animates the renderer alpha from its present value to a target over seconds of game time.</summary>
    public void CrossFadeAlpha(float target, float duration)
    {
        fadeFrom = Alpha;
        fadeTo = Math.Clamp(target, 0f, 1f);
        fadeDuration = duration;
        fadeElapsed = 0;
        fading = true;
        if (duration <= 0)
            SetAlpha(target);
    }

    /// <inheritdoc />
    protected internal override void OnUpdate() => AdvanceFade(Time.DeltaTime);

    internal void AdvanceFade(float delta)
    {
        if (!fading)
            return;
        fadeElapsed += delta;
        var t = fadeDuration <= 0 ? 1f : Math.Min(1f, fadeElapsed / fadeDuration);
        Alpha = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t >= 1f)
            fading = false;
    }
}
