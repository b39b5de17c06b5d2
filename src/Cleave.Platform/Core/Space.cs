/*
 * Chooses between world axes and the object's own for Transform's moves.
 */
namespace Cleave.Platform.Core;

public enum Space { World, Self }
