using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with two pages of thin print beside them, light on dark and dark on light.</summary>
public sealed class ThinPrintBook() : DemoBookWith("thin-print", ("thin-light", ThinPrintPage.Make(5, lightOnDark: true)), ("thin-dark", ThinPrintPage.Make(6, lightOnDark: false)));
