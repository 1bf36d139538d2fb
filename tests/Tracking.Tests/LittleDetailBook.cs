using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with a photograph and a plain page of another layout than <see cref="MadeBook"/>'s,
/// indexed once for all tests of a class.</summary>
public sealed class LittleDetailBook() : DemoBookWith("little-detail", ("photo", MadePage.Photo(14)), ("plain", MadePage.Plain(14)));
