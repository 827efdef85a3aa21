namespace Veyra;

/// <summary>How <see cref="PhysicsBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: velocity changes by F·dt/m.</summary>
    Force = 0,
    /// <summary>An acceleration acting for one physics step, regardless of mass: velocity changes by a·dt.</summary>
    Acceleration = 1,
    /// <summary>An instantaneous impulse: velocity changes by J/m.</summary>
    Impulse = 2,
    /// <summary>An instantaneous velocity change, regardless of mass.</summary>
    VelocityChange = 3,
}
