namespace Cleave.Platform.Core;

/// <summary>
/// A static field of a class that is no component, set back to its default at every <see cref="Engine.Boot"/> like
/// the statics of components, so nothing of one game reaches the next.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResetAtBootAttribute : Attribute;
