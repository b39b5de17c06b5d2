using System.Numerics;

namespace Cleave.Platform;

public readonly record struct AnimatorControllerParameter(string name, AnimatorControllerParameterType type);
