/*
 * Carries the throw parameters that Sliceable reads when a piece leaves the tower. GlobalSettings
 * copies its authored record once per side, and a Sliceable picks one of those copies in Start.
 * Drawing writes the result into force and torque, and Sliceable.Force later applies them with
 * forceMode, so a draw has to come before the throw.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;

namespace Cleave.Game.Towers;

/// <summary>How pieces are thrown off. Shared by reference: one record per side.</summary>
[DataRecord]
internal sealed class ForceSettings
{
    public bool useGravity = true;
    public ForceMode forceMode = ForceMode.Impulse;
    public PhysicMaterial? physicMaterial;
    public Vector3 forceL;
    public Vector3 forceR;
    public Vector3 torqueForceL;
    public Vector3 torqueForceR;
    /// <summary>
    /// When set, the draw ignores forceL and forceR and takes each axis from its range below, X
    /// being the lower end and Y the upper.
    /// </summary>
    public bool randomForce;
    public Vector2 randomForceX;
    public Vector2 randomForceY;
    public Vector2 randomForceZ;
    public bool randomTorqueForce;
    public Vector2 randomTorqueForceX;
    public Vector2 randomTorqueForceY;
    public Vector2 randomTorqueForceZ;
    /// <summary>
    /// Result of the latest draw on this record; another piece drawing on the same record replaces
    /// it.
    /// </summary>
    public Vector3 force;
    public Vector3 torque;

    /// <summary>For authored records.</summary>
    public ForceSettings() { }

    /// <summary>Copies the settings; the last drawn force and torque start at zero.</summary>
    public ForceSettings(ForceSettings other)
    {
        useGravity = other.useGravity;
        forceMode = other.forceMode;
        physicMaterial = other.physicMaterial;
        forceL = other.forceL;
        forceR = other.forceR;
        torqueForceL = other.torqueForceL;
        torqueForceR = other.torqueForceR;
        randomForce = other.randomForce;
        randomForceX = other.randomForceX;
        randomForceY = other.randomForceY;
        randomForceZ = other.randomForceZ;
        randomTorqueForce = other.randomTorqueForce;
        randomTorqueForceX = other.randomTorqueForceX;
        randomTorqueForceY = other.randomTorqueForceY;
        randomTorqueForceZ = other.randomTorqueForceZ;
    }
}
