/*
 * Pairs a parameter's name with its kind, compared by value.
 */
namespace Cleave.Platform.Effects;

public readonly record struct AnimatorControllerParameter(string name, AnimatorControllerParameterType type);
