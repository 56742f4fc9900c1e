/// <summary>Whether the pieces of a fracture can fracture again; a newly made record holds the authoring defaults.</summary>
[Serializable]
public sealed class RefractureOptions
{
    /// <summary>Pieces carry a fracture component of their own.</summary>
    public bool enableRefracturing;

    /// <summary>Generations of pieces that may fracture again.</summary>
    public int maxRefractureCount = 1;

    /// <summary>Pieces' fractures also invoke the completion event list.</summary>
    public bool invokeCallbacks;
}
