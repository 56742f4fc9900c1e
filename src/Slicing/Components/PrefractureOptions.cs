/// <summary>How an object fractured ahead of play leaves its pieces; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class PrefractureOptions
{
    /// <summary>A hit on one frozen piece releases all its siblings.</summary>
    public bool unfreezeAll = true;

    /// <summary>The authoring tool saves each piece's mesh as a mesh file under <see cref="saveLocation"/>, and the
    /// scene refers to the files instead of holding the meshes itself.</summary>
    public bool saveFragmentsToDisk;

    /// <summary>The folder, inside the content folder, for the mesh files.</summary>
    public string saveLocation = "";
}
