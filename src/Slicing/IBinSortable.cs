/// <summary>An item that <see cref="BinSort"/> can order by its grid cell number.</summary>
public interface IBinSortable
{
    /// <summary>The grid cell number the item is sorted by.</summary>
    int bin { get; set; }
}
