/*
 * Names four ways to push: over a step or at once, with or without mass.
 */
namespace Cleave.Platform.Dynamics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
