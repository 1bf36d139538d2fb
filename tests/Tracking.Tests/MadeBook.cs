using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>A book of the demo's pages and pages of other kinds (a photograph, text, a plain page), indexed once for
/// all tests of a class.</summary>
public sealed class MadeBook() : DemoBookWith("made-book", ("photo", MadePage.Photo(3)), ("text", MadePage.Text(4)), ("plain", MadePage.Plain(8)));
