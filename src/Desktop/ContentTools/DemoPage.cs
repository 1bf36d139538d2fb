namespace PageLife.Desktop;

/// <summary>A page of the demo book as its catalogue record describes it: number, content type and title.</summary>
internal sealed record DemoPage(int Number, string Type, string Title, bool HasCanvas)
{
    /// <summary>What the printed page tells the reader to do, by content type.</summary>
    internal string Hint => Type switch
    {
        "360" => "Naciśnij przycisk na stronie i obracaj globus suwakiem.",
        "gallery" => "Naciśnij przycisk, a potem przesuwaj zdjęcia w lewo i w prawo.",
        "video" => "Naciśnij przycisk, aby obejrzeć film z dźwiękiem.",
        "url" => "Naciśnij przycisk, aby otworzyć stronę w przeglądarce.",
        "pdf" => "Naciśnij przycisk, aby otworzyć ulotkę PDF.",
        _ => "",
    };
}
