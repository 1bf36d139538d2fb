using PageLife.TestSupport;

namespace PageLife.Tracking.Tests;

/// <summary>The demo's pages with two plain pages beside them (a title, a few flat shapes, a border), indexed once for
/// all tests of a class.</summary>
public sealed class PlainPagesBook() : DemoBookWith("plain-pages", ("plain-11", MadePage.Plain(11)), ("plain-12", MadePage.Plain(12)));
