namespace KiloDash.Engine;

/// <summary>
/// The component's update, late update and fixed update only change how things look (a spin, a
/// sway, a fade, a shadow): they touch nothing the simulation reads, draw no random numbers and
/// start nothing. A runtime that draws nothing (<see cref="Runtime.SkipsVisualOnly"/>) does not
/// call them, and its run stays the same as one that does.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class VisualOnlyAttribute : Attribute;
