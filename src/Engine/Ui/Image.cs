namespace PageLife.Engine;

/// <summary>An image control: a sprite tinted by a colour and drawn with a renderer alpha that can cross-fade.</summary>
[ContentComponent]
public class Image : Component
{
    private float fadeFrom;
    private float fadeTo;
    private float fadeDuration;
    private float fadeElapsed;
    private bool fading;

    private Sprite? sprite;
    private Picture? ownedPicture;

    /// <summary>
    /// The picture shown; none draws a plain rectangle of the colour. A picture given after the image has started (a
    /// downloaded one) belongs to the image: it is released when replaced or when the object is destroyed. Pictures set
    /// before the start come from scene and template files, are shared by their instances and are left alone.
    /// </summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value))
                return;
            var previous = ownedPicture;
            sprite = value;
            ownedPicture = IsStarted ? value?.Texture : null;
            if (previous is not null && previous != value?.Texture)
                previous.Release();
        }
    }

    /// <summary>Fits the picture inside the rectangle keeping its proportions, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches presses (and so hides what lies beneath it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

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

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        ownedPicture?.Release();
        ownedPicture = null;
    }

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
