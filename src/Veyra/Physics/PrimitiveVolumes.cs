/*
 * Adds a volume with matching dimensions to a new primitive object, choosing the component by
 * primitive type; a type without a case gets none.
 */
using System.Numerics;

namespace Veyra;

/// <summary>The volume that matches each primitive mesh, added by <see cref="Primitives.Create"/> by default.</summary>
internal static class PrimitiveVolumes
{
    public static void Add(SceneObject obj, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube:
                obj.AddComponent<BoxVolume>();
                break;
            case PrimitiveType.Sphere:
                obj.AddComponent<SphereVolume>().Radius = 0.5f;
                break;
            case PrimitiveType.Capsule:
            // A cylinder shares the capsule, so its collision ends are rounded.
            case PrimitiveType.Cylinder:
                var capsule = obj.AddComponent<CapsuleVolume>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                break;
            case PrimitiveType.Plane:
                var box = obj.AddComponent<BoxVolume>();
                // The plane becomes a thin box centred on the object, so at scale 1 its top lies
                // 0.005 above the origin.
                box.Size = new Vector3(10f, 0.01f, 10f);
                break;
        }
    }
}
