namespace Cleave.Platform.Content;

/// <summary>A non-public field that authored data may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
