/// <summary>Kinds of simple solids models are made of.</summary>
public enum SolidShape
{
    Box,
    Sphere,
    /// <summary>Upright cylinder (along local Y).</summary>
    Cylinder,
}
