namespace Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, sub-mesh i with material i.</summary>
/// <remarks>With fewer materials than sub-meshes the last material is used for the rest; with none, a white one.</remarks>
public sealed class MeshRenderer : Behaviour
{
    private Material[] _materials = [];

    // Which slots hold this renderer's own copy; a copy made by Instantiate shares the template's materials again.
    [NonSerialized] private bool[]? _instanced;

    /// <summary>One material per sub-mesh. The array is copied in and out.</summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set { _materials = value is null ? [] : (Material[])value.Clone(); _instanced = null; }
    }

    /// <summary>The first material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) { _materials = []; _instanced = null; return; }
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
            if (_instanced is { Length: > 0 }) _instanced[0] = false;
        }
    }

    /// <summary>
    /// The first material as this renderer's own instance: the first call replaces a shared material by a copy, so
    /// changing it (a colour, a vector property) changes no other object. Null when the renderer has no material.
    /// </summary>
    public Material? InstanceMaterial()
    {
        if (_materials.Length == 0 || _materials[0] is null) return null;
        _instanced ??= new bool[_materials.Length];
        if (!_instanced[0])
        {
            _materials[0] = _materials[0].Clone();
            _instanced[0] = true;
        }
        return _materials[0];
    }

    /// <summary>The material that sub-mesh <paramref name="subMesh"/> is drawn with, or null when there is none.</summary>
    public Material? MaterialFor(int subMesh)
        => _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>How many materials the renderer holds (sub-meshes beyond them use the last).</summary>
    public int MaterialCount => _materials.Length;
}
