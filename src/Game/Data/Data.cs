namespace Core;

/// <summary>The map document ("mapdata.json"): the maps in order; a map's index here is its map index.</summary>
public sealed class Data
{
    /// <summary>Null only in a record the document reader has not accepted.</summary>
    public MapData[] map = null!;
}
