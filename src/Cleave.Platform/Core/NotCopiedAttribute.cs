namespace Cleave.Platform.Core;

/// <summary>A field that instantiation leaves as the memberwise copy has it (caches, native handles reset in OnCloned).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
