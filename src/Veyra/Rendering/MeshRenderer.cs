using System.Numerics;

namespace Veyra;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material. Renderers with the same
/// mesh and the same material object are drawn together in one instanced call, so thousands of voxel
/// cubes sharing a material cost a handful of draw calls.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private int _matrixVersion = -1;
    private Matrix4x4 _matrix;

    internal Mesh? DrawMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    /// <summary>Local-to-world matrix, rebuilt only when the transform's version moved on.</summary>
    internal Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            int v = t.Version;
            if (v != _matrixVersion)
            {
                _matrix = t.LocalToWorld;
                _matrixVersion = v;
            }
            return _matrix;
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _filter = null;
        _matrixVersion = -1;
    }
}
