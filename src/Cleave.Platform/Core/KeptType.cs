using System.Diagnostics.CodeAnalysis;

namespace Cleave.Platform.Core;

/// <summary>A type whose members the trimmer keeps (see <see cref="ReflectedTypes"/>).</summary>
public readonly struct KeptType
{
    public KeptType([DynamicallyAccessedMembers(ReflectedTypes.Members)] Type type) => Type = type;

    [DynamicallyAccessedMembers(ReflectedTypes.Members)]
    public Type Type { get; }
}
