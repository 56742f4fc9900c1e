namespace Core;

/// <summary>One map of the map document: its title, the background's height and its stage ids in play order.</summary>
public sealed class MapData
{
    public string name = "";
    public float backgroundHeight;
    /// <summary>Null only in a record the document reader has not accepted.</summary>
    public int[] levels = null!;
}
