namespace Cleave.Platform.Core;

/// <summary>Marks a plain authored-data class that instantiation copies by value (towers, force settings, items...).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DataRecordAttribute : Attribute { }
