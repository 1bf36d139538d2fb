namespace PageLife.Engine;

/// <summary>
/// Marks a component class that may sit in downloaded content: a bundle's templates may name only classes that carry
/// it. Content shows and is steered (controls, pictures, models, the animator, the viewers, the close actions); the
/// components that load, fetch or move between scenes by themselves belong to the app, never to content. Subclasses
/// do not inherit the mark: each class says so itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentComponentAttribute : Attribute;
