namespace Core;

/// <summary>The six freeze flags of a rigid body as an authored record, in the order position x, y, z, rotation x, y, z.</summary>
[Serializable]
public struct RigidbodyConstraint
{
    public bool _constraintPositionX;
    public bool _constraintPositionY;
    public bool _constraintPositionZ;
    public bool _constraintRotationX;
    public bool _constraintRotationY;
    public bool _constraintRotationZ;
}
