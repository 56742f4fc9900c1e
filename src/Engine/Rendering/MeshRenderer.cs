namespace Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, sub-mesh i with material i.</summary>
/// <remarks>With fewer materials than sub-meshes the last material is used for the rest; with none, a white one.</remarks>
public sealed class MeshRenderer : Behaviour
{
    private Material[] _materials = [];

    /// <summary>One material per sub-mesh. The array is copied in and out.</summary>
    public Material[] Materials { get => (Material[])_materials.Clone(); set => _materials = value is null ? [] : (Material[])value.Clone(); }

    /// <summary>The first material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) { _materials = []; return; }
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>The material that sub-mesh <paramref name="subMesh"/> is drawn with, or null when there is none.</summary>
    public Material? MaterialFor(int subMesh)
        => _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    public int MaterialCount => _materials.Length;
}
